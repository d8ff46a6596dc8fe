using System.Net;
using System.Text;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

namespace Halvorn.GameCore.Kelvo;

/// <summary>Protocol version 2: the fields in the query string, the log as a text/plain body.</summary>
public class KelvoManagerV2 : KelvoManagerBase
{
    /// <summary>A version 2 client posting through <paramref name="httpManager"/>.</summary>
    public KelvoManagerV2(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager) : base(kelvoConfig, httpManager) { }

    /// <summary>"2".</summary>
    public override string Version => "2";

    /// <summary>
    /// Posts the cleaned, size-limited log as a text/plain body, with project, type, version and the extra fields in the query.
    /// </summary>
    public override IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        SendCore(logType, log, additionalFields, true,
            (fields, text) =>
            {
                var request = new HttpRequest("POST", GenerateKelvoURI(_kelvoConfig.KelvoURI), new TextBody(text));
                HttpUtils.AddQuery(request, fields!);
                return request;
            },
            (_, body) => body);
}

/// <summary>Protocol version 1: every field and the log in an HTML-form body.</summary>
public class KelvoManagerV1 : KelvoManagerBase
{
    /// <summary>Content type of the version 1 form body.</summary>
    public const string FormMediaType = "application/x-www-form-urlencoded";

    /// <summary>A version 1 client posting through <paramref name="httpManager"/>.</summary>
    public KelvoManagerV1(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager) : base(kelvoConfig, httpManager) { }

    /// <summary>"1".</summary>
    public override string Version => "1";

    /// <summary>Sets the form content type header.</summary>
    protected override void SetupHttpHeaders() => httpHeaders = new Dictionary<string, string> { ["Content-Type"] = FormMediaType };

    /// <summary>Cuts the log by its form-encoded size.</summary>
    protected override bool CutLog(string text, out string cut) => CutStringToSizeUrlEncoded(text, out cut, MAX_LOG_BYTE_SIZE);

    /// <summary>Posts project, type, the extra fields and the log as an HTML-form body.</summary>
    public override IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        SendCore(logType, log, additionalFields, false,
            (fields, text) =>
            {
                fields.Add("log", text);
                var form = new StringBuilder();
                foreach (var (key, value) in fields)
                {
                    if (form.Length > 0) form.Append('&');
                    form.Append(WebUtility.UrlEncode(key)).Append('=').Append(WebUtility.UrlEncode(value));
                }
                return new HttpRequest("POST", GenerateKelvoURI(_kelvoConfig.KelvoURI), new TextBody(form.ToString(), Encoding.UTF8, FormMediaType));
            },
            (response, body) => string.Format("HTTPCode:{0} text: {1}", response == null ? string.Empty : HttpUtils.StatusCodeName(response.StatusCode), body));
}

/// <summary>
/// Wraps a manager so that no send raises: an error of the call itself rejects the returned task.
/// Handlers added here are raised by the wrapped manager with it as sender.
/// </summary>
public abstract class KelvoManagerFacadeBase<T> : IKelvoManager where T : IKelvoManager
{
    /// <summary>The wrapped client.</summary>
    protected readonly T kelvoManager;

    /// <summary>Wraps <paramref name="kelvoManager"/>.</summary>
    protected KelvoManagerFacadeBase(T kelvoManager) => this.kelvoManager = kelvoManager;

    /// <summary>The wrapped client's protocol version.</summary>
    public string Version => kelvoManager.Version;

    /// <summary>Subscribes to the wrapped client's notification, which it raises with itself as sender.</summary>
    public event EventHandler<Exception> OnSendException
    {
        add => kelvoManager.OnSendException += value;
        remove => kelvoManager.OnSendException -= value;
    }

    /// <summary>Subscribes to the wrapped client's notification, which it raises with itself as sender.</summary>
    public event EventHandler<Exception> OnSendCrash
    {
        add => kelvoManager.OnSendCrash += value;
        remove => kelvoManager.OnSendCrash -= value;
    }

    /// <summary>Sends through the wrapped client; an error raised by the call rejects the returned task instead.</summary>
    public IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.Send(logType, log, additionalFields));

    /// <summary>Sends the error through the wrapped client; an error raised by the call rejects the returned task instead.</summary>
    public IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.SendException(error, additionalFields));

    /// <summary>Sends the crash through the wrapped client; an error raised by the call rejects the returned task instead.</summary>
    public IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.SendCrash(error, additionalFields));

    private static IBriskTask Guard(Func<IBriskTask> send) =>
        BriskTasksUtilitys.Guarded(source => send().Done(source.Resolve).Fail(source.SetError));
}

/// <summary>A version 1 client that never raises from a send.</summary>
public class KelvoManagerV1Facade : KelvoManagerFacadeBase<KelvoManagerV1>
{
    /// <summary>Makes the wrapped version 1 client from the same arguments.</summary>
    public KelvoManagerV1Facade(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
        : base(new KelvoManagerV1(kelvoConfig, httpManager)) { }
}

/// <summary>A version 2 client that never raises from a send.</summary>
public class KelvoManagerV2Facade : KelvoManagerFacadeBase<KelvoManagerV2>
{
    /// <summary>Makes the wrapped version 2 client from the same arguments.</summary>
    public KelvoManagerV2Facade(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
        : base(new KelvoManagerV2(kelvoConfig, httpManager)) { }
}
