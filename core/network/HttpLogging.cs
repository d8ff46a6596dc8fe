using System.Text.RegularExpressions;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Logging;

namespace Halvorn.GameCore.Network;

/// <summary>What the logging decorator leaves out of response lines.</summary>
public class HttpLoggerSettings
{
    /// <summary>A text body longer than this many UTF-16 units is not written.</summary>
    public int MaxResponseLength = int.MaxValue;

    /// <summary>When it answers true for a response, the body is not written.</summary>
    public Predicate<HttpResponse>? ShouldSuppressBodyPredicate;
}

/// <summary>Writes every request and response of the decorated connection to the log manager under "www►".</summary>
public class EngineHttpConnectionWithLogging : IRequestResponseManager<HttpRequest, HttpResponse>
{
    private readonly HttpLoggerSettings _logSettings;
    private readonly IRequestResponseManager<HttpRequest, HttpResponse> _httpConnection;

    /// <summary>Logs through a new <see cref="EngineHttpConnection"/> with the default settings.</summary>
    public EngineHttpConnectionWithLogging() : this(null, null) { }

    /// <summary>
    /// Logs the traffic of <paramref name="existingConnection"/> (a new connection when null) with <paramref name="logSettings"/>.
    /// </summary>
    public EngineHttpConnectionWithLogging(HttpLoggerSettings? logSettings = null, IRequestResponseManager<HttpRequest, HttpResponse>? existingConnection = null)
    {
        _logSettings = logSettings ?? new HttpLoggerSettings();
        _httpConnection = existingConnection ?? new EngineHttpConnection();
    }

    /// <summary>Writes the request line, passes the request on and writes the response line when it arrives.</summary>
    public IBriskTask<HttpResponse> RegisterRequest(HttpRequest request, CancellationToken token)
    {
        var task = _httpConnection.RegisterRequest(request, token);
        HttpLogger.LogRequest(request);
        HttpLogger.LogResponse(task, _logSettings.ShouldSuppressBodyPredicate, _logSettings.MaxResponseLength, request.Uri.OriginalString);
        return task;
    }

    /// <summary>Cancels every request of the decorated connection.</summary>
    public void CancelAllRequests() => _httpConnection.CancelAllRequests();
}

/// <summary>Builds the request and response log lines of the HTTP layer.</summary>
public static class HttpLogger
{
    /// <summary>The tag of every line the HTTP layer writes.</summary>
    public const string LOG_TAG = "www►";

    private static readonly Regex s_whitespace = new(@"\n|\s{2,}", RegexOptions.Compiled);

    /// <summary>Writes "uri method: body text" for <paramref name="request"/>.</summary>
    public static void LogRequest(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        SendLog(string.Format("{0} {1}: {2}", request.Uri.OriginalString, request.Method, HttpUtils.AsyncContentAsText(request) ?? string.Empty));
    }

    /// <summary>Writes the response line once <paramref name="responseTask"/> resolves; nothing when it is rejected.</summary>
    public static void LogResponse(IBriskTask<HttpResponse> responseTask, bool shouldSuppressBody, int maxResponseLength, string? overrideRequestUri)
    {
        ArgumentNullException.ThrowIfNull(responseTask);
        responseTask.Done(r => LogResponse(r, shouldSuppressBody, maxResponseLength, overrideRequestUri));
    }

    /// <summary>
    /// Writes the response line once <paramref name="responseTask"/> resolves, asking <paramref name="shouldSuppressBody"/> whether to leave the body out.
    /// </summary>
    public static void LogResponse(IBriskTask<HttpResponse> responseTask, Predicate<HttpResponse>? shouldSuppressBody, int maxResponseLength, string? overrideRequestUri)
    {
        ArgumentNullException.ThrowIfNull(responseTask);
        responseTask.Done(r => LogResponse(r, shouldSuppressBody?.Invoke(r) ?? false, maxResponseLength, overrideRequestUri));
    }

    /// <summary>
    /// Writes "uri DATA(...)" for a success, or "uri ERROR: ..." for a failure; <paramref name="overrideRequestUri"/> replaces the request's address.
    /// </summary>
    public static void LogResponse(HttpResponse response, bool shouldSuppressBody, int maxResponseLength, string? overrideRequestUri)
    {
        ArgumentNullException.ThrowIfNull(response);
        var uri = overrideRequestUri ?? response.Request?.Uri.OriginalString ?? string.Empty;
        SendLog(uri + " " + DataPart(response, shouldSuppressBody, maxResponseLength));
    }

    /// <summary>Writes <paramref name="message"/> at information level under <see cref="LOG_TAG"/>.</summary>
    public static void SendLog(string message) => LogManager.Instance.Log(LOG_TAG, LogLevel.Info, message);

    private static string DataPart(HttpResponse response, bool suppress, int maxLength)
    {
        if (!response.IsSuccessStatusCode) return "ERROR: " + HttpUtils.HttpErrorMessage(response);
        if (response.Body == null) return "DATA(Empty. Length=0)";
        if (HttpUtils.HasByteContent(response)) return "DATA(binary)";
        var text = HttpUtils.AsyncContentAsText(response) ?? string.Empty;
        if (text.Length == 0) return "DATA(Empty. Length=0)";
        if (text.Length > maxLength || suppress) return string.Format("DATA(Log suppressed. Length={0})", text.Length);
        return "DATA : " + s_whitespace.Replace(text, string.Empty);
    }
}
