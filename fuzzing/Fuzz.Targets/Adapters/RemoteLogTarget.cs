using System.Net;
using System.Text;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;

namespace Fuzz;

/// <summary>
/// A log text and the collector's answer through the remote log clients. The first byte picks the
/// protocol version (even: 2, odd: 1); the rest is "log", then U+0001 and the answer's body (the
/// first U+0001 splits them, and is itself one of the control characters the client strips).
/// A send always settles and never throws: resolved exactly when the answer holds "success" or
/// "accepted" (any case); an empty log after cleaning posts nothing. What is posted holds no
/// control character but line breaks, stays within the size limit, and its fields read back.
/// </summary>
public sealed class RemoteLogTarget : FuzzTarget
{
    public override string Name => "remotelog";

    public override string Reader => "Halvorn.GameCore.Kelvo.KelvoManagerV1/V2 (log text, collector answer)";

    public override void Run(byte[] input)
    {
        if (input.Length == 0) return;
        var text = Encoding.UTF8.GetString(input, 1, input.Length - 1);
        var split = text.IndexOf('\u0001');
        var log = split < 0 ? text : text[..split];
        var answer = split < 0 ? "accepted" : text[(split + 1)..];
        var v2 = input[0] % 2 == 0;
        var connection = new OneAnswer(answer);
        var config = new KelvoConfig("http://127.0.0.1:9/addlog", "rail");
        IKelvoManager client = v2 ? new KelvoManagerV2(config, connection) : new KelvoManagerV1(config, connection);
        var fields = new Dictionary<string, string> { ["device"] = "fuzz" };

        IBriskTask task;
        try
        {
            task = client.Send("exception", log, fields);
        }
        catch (ArgumentNullException) when (log.Length == 0)
        {
            return;
        }
        if (task.Status == BriskTaskStatus.Pending) throw new FuzzFault("the send never settled");

        var posted = connection.Request;
        if (posted == null)
        {
            if (task.Status != BriskTaskStatus.Rejected || task.Error is not ArgumentNullException)
                throw new FuzzFault($"nothing was posted, yet the send ended {task.Status} ({task.Error?.GetType().Name})");
            if (Clean(log).Length != 0) throw new FuzzFault("a log with text left after cleaning was not posted");
            return;
        }
        var success = answer.Contains("success", StringComparison.OrdinalIgnoreCase) || answer.Contains("accepted", StringComparison.OrdinalIgnoreCase);
        if (success != (task.Status == BriskTaskStatus.Resolved))
            throw new FuzzFault($"answer \"{answer}\" ended the send {task.Status} ({task.Error?.Message})");
        if (!success && task.Error is not UnexpectedServerResponceException)
            throw new FuzzFault($"a refused answer rejected the send with {task.Error?.GetType().Name}");

        var body = HttpUtils.AsyncContentAsText(posted) ?? string.Empty;
        string sentLog;
        Dictionary<string, string> sentFields;
        if (v2)
        {
            // The body goes out as UTF-8: what the collector reads is the text after that.
            sentLog = FuzzText.Utf8RoundTrip(body);
            if (Encoding.UTF8.GetByteCount(sentLog) > KelvoManagerBase.MAX_LOG_BYTE_SIZE) throw new FuzzFault("the posted log is over the limit");
            sentFields = HttpUtils.ParseQueryString(posted.Uri.OriginalString)
                .ToDictionary(p => Uri.UnescapeDataString(p.Key), p => Uri.UnescapeDataString(p.Value));
        }
        else
        {
            sentFields = body.Split('&').Select(p => p.Split('=')).Where(p => p.Length == 2)
                .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
            if (!sentFields.TryGetValue("log", out var l)) throw new FuzzFault("the form has no log field: " + body);
            sentLog = l;
            if (KelvoManagerBase.FormEncodedByteCount(sentLog) > KelvoManagerBase.MAX_LOG_BYTE_SIZE) throw new FuzzFault("the posted log is over the limit");
        }
        if (sentLog.Length == 0) throw new FuzzFault("an empty log was posted");
        if (Clean(sentLog) != sentLog) throw new FuzzFault("the posted log holds control characters");
        if (!FuzzText.Utf8RoundTrip(Clean(log)).StartsWith(sentLog, StringComparison.Ordinal)) throw new FuzzFault("the posted log is not the start of the cleaned log", id: "cut");
        if (sentFields.GetValueOrDefault("project") != "rail" || sentFields.GetValueOrDefault("type") != "exception" || sentFields.GetValueOrDefault("device") != "fuzz")
            throw new FuzzFault("the posted fields read back otherwise: " + string.Join("&", sentFields.Select(f => f.Key + "=" + f.Value)));
    }


    private static string Clean(string log) =>
        new(log.Where(c => !(c < ' ' && c is not '\n' and not '\r') && c != '\u007f').ToArray());

    /// <summary>Takes one request and answers it at once with a text body.</summary>
    private sealed class OneAnswer(string answer) : IRequestResponseManager<HttpRequest, HttpResponse>
    {
        public HttpRequest? Request { get; private set; }

        public IBriskTask<HttpResponse> RegisterRequest(HttpRequest request, CancellationToken token)
        {
            if (Request != null) throw new FuzzFault("a second request for one send");
            Request = request;
            var source = new BriskTaskCompletionSource<HttpResponse>();
            source.SetValue(new HttpResponse(200, request) { Body = new TextBody(answer) });
            return source.ResultTask;
        }

        public void CancelAllRequests() { }
    }
}
