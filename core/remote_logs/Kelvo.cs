using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

namespace Halvorn.GameCore.Kelvo;

/// <summary>
/// The log collector's addresses and log types. The base addresses are settings (plain HTTP; the
/// collector takes logs at /addlog); set them at start-up before a manager is built.
/// </summary>
public static class KelvoConsts
{
    /// <summary>Path of the collector's log endpoint, appended to the base addresses.</summary>
    public const string EndpointPath = "/addlog";
    /// <summary>Log type of an error sent with <see cref="IKelvoManager.SendException"/>.</summary>
    public const string ExceptionLogType = "exception";
    /// <summary>Log type of an error sent with <see cref="IKelvoManager.SendCrash"/>.</summary>
    public const string CrashLogType = "crash";

    /// <summary>Base address of the production collector (a setting; plain HTTP).</summary>
    public static string ProductionBaseAddress { get; set; } = "http://logs.halvorn.example";

    /// <summary>Base address of the development collector (a setting; plain HTTP).</summary>
    public static string DeveloperBaseAddress { get; set; } = "http://logs-dev.halvorn.example";

    /// <summary>The production log endpoint: the production base address followed by /addlog.</summary>
    public static string KELVO_PRODUCTION_ENDPOINT => ProductionBaseAddress.TrimEnd('/') + EndpointPath;

    /// <summary>The development log endpoint: the development base address followed by /addlog.</summary>
    public static string KELVO_DEVELOPER_ENDPOINT => DeveloperBaseAddress.TrimEnd('/') + EndpointPath;
}

/// <summary>Where a log collector client posts and which project its logs belong to.</summary>
public class KelvoConfig
{
    /// <summary>The collector's full log endpoint address.</summary>
    public readonly string KelvoURI;
    /// <summary>The project the logs are filed under (sent as the "project" field).</summary>
    public readonly string ProjectName;

    /// <summary>Checks both values: an argument-missing error when either is null or empty.</summary>
    public KelvoConfig(string KelvoURI, string ProjectName)
    {
        if (string.IsNullOrEmpty(KelvoURI)) throw new ArgumentNullException("KelvoURI can not be null or empty!");
        if (string.IsNullOrEmpty(ProjectName)) throw new ArgumentNullException("ProjectName can not be null or empty!");
        this.KelvoURI = KelvoURI;
        this.ProjectName = ProjectName;
    }
}

/// <summary>A client of the remote log collector: sends typed log texts and reports errors and crashes.</summary>
public interface IKelvoManager
{
    /// <summary>The protocol version, "1" or "2".</summary>
    string Version { get; }

    /// <summary>Raised with the error at every exception send, and when a log had to be cut to the size limit.</summary>
    event EventHandler<Exception> OnSendException;

    /// <summary>Raised with the error at every crash send.</summary>
    event EventHandler<Exception> OnSendCrash;

    /// <summary>
    /// Sends <paramref name="log"/> as a log of type <paramref name="logType"/> with the extra fields;
    /// the task resolves when the collector answers with "success" or "accepted".
    /// </summary>
    IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null);

    /// <summary>Sends an error as an "exception" log (message and the head of its stack trace).</summary>
    IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null);

    /// <summary>Sends an error as a "crash" log (message and the head of its stack trace).</summary>
    IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null);
}

/// <summary>Reported through <see cref="IKelvoManager.OnSendException"/> when a log is longer than the collector takes and was cut.</summary>
public class LogTooLongException : Exception
{
    /// <summary>The error for a log of <paramref name="byteCount"/> UTF-8 bytes.</summary>
    public LogTooLongException(int byteCount) : base(string.Format("Log too long to send, original size: {0} bytes", byteCount)) { }
}

/// <summary>An error together with the log text made from it.</summary>
public class ExceptionSendingArgs
{
    /// <summary>The error the log was made from.</summary>
    public Exception? exception;
    /// <summary>The log text.</summary>
    public string? log;
}

/// <summary>
/// Shared part of the log collector clients: configuration, the two notifications, error texts,
/// cutting and the success words. Every send is independent.
/// </summary>
public abstract class KelvoManagerBase : IKelvoManager
{
    /// <summary>Largest log the collector takes, in bytes (UTF-8, or form-encoded for version 1); longer logs are cut.</summary>
    public const int MAX_LOG_BYTE_SIZE = 2048000;

    /// <summary>Where this client posts and for which project.</summary>
    protected readonly KelvoConfig _kelvoConfig;
    /// <summary>Matches the control characters (all but line feed and carriage return) that are removed from every log.</summary>
    protected readonly Regex _kelvoSymbolsReplacer = new("[\\x00-\\x09\\x0B\\x0C\\x0E-\\x1F\\x7F]", RegexOptions.Compiled);
    /// <summary>The connection the requests go through.</summary>
    protected readonly IRequestResponseManager<HttpRequest, HttpResponse> _httpManagerNew;
    /// <summary>Headers a version sets up for its requests, or null.</summary>
    protected Dictionary<string, string>? httpHeaders;

    private EventHandler<Exception>? _onSendException;
    private EventHandler<Exception>? _onSendCrash;

    /// <summary>
    /// Checks the configuration and the connection (argument-missing errors with the library's messages) and sets up the headers.
    /// </summary>
    protected KelvoManagerBase(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
    {
        if (kelvoConfig == null) throw new ArgumentNullException("kelvoConfig can not be null!");
        if (string.IsNullOrEmpty(kelvoConfig.KelvoURI)) throw new ArgumentNullException("KelvoURI can not be null or empty!");
        if (string.IsNullOrEmpty(kelvoConfig.ProjectName)) throw new ArgumentNullException("ProjectName can not be null or empty!");
        if (httpManager == null) throw new ArgumentNullException("httpManager can not be null!");
        _kelvoConfig = kelvoConfig;
        _httpManagerNew = httpManager;
        SetupHttpHeaders();
    }

    // Delegates are immutable, so swapping with compare-exchange makes add/remove safe from any thread.
    /// <summary>Raised at every exception send and when a log was cut; safe to subscribe to from any thread.</summary>
    public virtual event EventHandler<Exception> OnSendException
    {
        add => Swap(ref _onSendException, value, true);
        remove => Swap(ref _onSendException, value, false);
    }

    /// <summary>Raised at every crash send; safe to subscribe to from any thread.</summary>
    public virtual event EventHandler<Exception> OnSendCrash
    {
        add => Swap(ref _onSendCrash, value, true);
        remove => Swap(ref _onSendCrash, value, false);
    }

    /// <summary>The protocol version; each client answers its own.</summary>
    public virtual string Version => "base";

    /// <summary>Posts one log; see <see cref="IKelvoManager.Send"/>.</summary>
    public abstract IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null);

    /// <summary>Raises <see cref="OnSendException"/>, then sends the error as an "exception" log.</summary>
    public virtual IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null)
    {
        _onSendException?.Invoke(this, error);
        return Send(KelvoConsts.ExceptionLogType, GetLogFromException(error), additionalFields);
    }

    /// <summary>Raises <see cref="OnSendCrash"/>, then sends the error as a "crash" log.</summary>
    public virtual IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null)
    {
        _onSendCrash?.Invoke(this, error);
        return Send(KelvoConsts.CrashLogType, GetLogFromException(error), additionalFields);
    }

    /// <summary>Lets a version fill <see cref="httpHeaders"/>; the base sets none.</summary>
    protected virtual void SetupHttpHeaders() { }

    /// <summary>Cuts the log to the collector's limit; version 1 measures it form-encoded.</summary>
    protected virtual bool CutLog(string text, out string cut) => CutStringToSize(text, out cut, MAX_LOG_BYTE_SIZE);

    /// <summary>The address to post to, made from the configured endpoint; the base uses it unchanged.</summary>
    protected virtual string GenerateKelvoURI(string kelvoUri) => kelvoUri;

    /// <summary>True when the answer holds "success" or "accepted" in any letter case.</summary>
    protected virtual bool IsResponceSuccess(string? responce)
    {
        if (string.IsNullOrEmpty(responce)) return false;
        var lower = responce.ToLowerInvariant();
        return lower.Contains("success", StringComparison.Ordinal) || lower.Contains("accepted", StringComparison.Ordinal);
    }

    /// <summary>Raises <see cref="OnSendException"/> with <paramref name="error"/>.</summary>
    protected void RaiseSendException(Exception error) => _onSendException?.Invoke(this, error);

    /// <summary>The message, a blank, then the first stack line joined directly to the second (or "StackTrace is null").</summary>
    public static string GetLogFromException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Message + " " + (error.StackTrace == null ? "StackTrace is null" : StackHead(error.StackTrace));
    }

    /// <summary>The first line of a stack trace followed directly by its second, when there is one.</summary>
    public static string StackHead(string stackTrace)
    {
        var lines = stackTrace.Split('\n');
        return lines.Length > 1 ? lines[0] + lines[1] : lines[0];
    }

    /// <summary>
    /// Cuts <paramref name="source"/> so its UTF-8 form stays within <paramref name="maxByteSize"/>; true when it had to cut.
    /// </summary>
    public static bool CutStringToSize(string source, out string cuttedString, int maxByteSize) =>
        Cut(source, out cuttedString, maxByteSize, s => Encoding.UTF8.GetByteCount(s), 4);

    /// <summary>
    /// Cuts <paramref name="source"/> so its form-encoded form stays within <paramref name="maxByteSize"/>; true when it had to cut.
    /// </summary>
    public static bool CutStringToSizeUrlEncoded(string source, out string cuttedString, int maxByteSize) =>
        Cut(source, out cuttedString, maxByteSize, FormEncodedByteCount, 12);

    /// <summary>Bytes of the text once form-encoded as in the version 1 body.</summary>
    public static int FormEncodedByteCount(string source) => WebUtility.UrlEncode(source).Length;

    // The divisor is one character's worst case (4 UTF-8 bytes; 12 once each byte is percent-encoded).
    private static bool Cut(string source, out string cuttedString, int maxByteSize, Func<string, int> byteCount, int divisor)
    {
        if (string.IsNullOrEmpty(source)) throw new ArgumentNullException("source cant be null or empty!");
        if (maxByteSize < 1) throw new ArgumentOutOfRangeException("maxByteSize cant be less then 1!");
        cuttedString = source;
        if (byteCount(source) <= maxByteSize) return false;
        var n = Math.Max(1, Math.Min(maxByteSize / divisor, source.Length));
        // Never between the halves of a surrogate pair: a lone half goes out as U+FFFD. At one character, the whole pair.
        if (n < source.Length && char.IsHighSurrogate(source[n - 1]) && char.IsLowSurrogate(source[n])) n += n == 1 ? 1 : -1;
        cuttedString = source[..n];
        return true;
    }

    /// <summary>The common send steps; versions differ in the fields, the cut and the request they make.</summary>
    protected IBriskTask SendCore(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields, bool withVersion,
        Func<Dictionary<string, string>, string, HttpRequest> makeRequest, Func<HttpResponse, string, string> failureText)
    {
        return BriskTasksUtilitys.Guarded(source =>
        {
            if (string.IsNullOrEmpty(logType)) throw new ArgumentNullException("logType can not be null or empty!");
            if (string.IsNullOrEmpty(log)) throw new ArgumentNullException("log can not be null or empty!");
            var fields = additionalFields == null ? new Dictionary<string, string>() : new Dictionary<string, string>(additionalFields);
            fields.Add("project", _kelvoConfig.ProjectName);
            fields.Add("type", logType);
            if (withVersion) fields.Add("v", Version);
            var text = _kelvoSymbolsReplacer.Replace(log, string.Empty);
            // A log of control characters only is empty once cleaned: the cut refuses it, so nothing is posted.
            if (CutLog(text, out var shorter))
            {
                RaiseSendException(new LogTooLongException(Encoding.UTF8.GetByteCount(text)));
                text = shorter;
            }
            var request = makeRequest(fields, text);
            _httpManagerNew.RegisterRequest(request, CancellationToken.None)
                .Done(response =>
                {
                    var body = HttpUtils.AsyncContentAsText(response) ?? string.Empty;
                    if (IsResponceSuccess(body)) source.Resolve();
                    else source.SetError(new UnexpectedServerResponceException(failureText(response, body)));
                })
                .Fail(source.SetError);
        });
    }

    private static void Swap(ref EventHandler<Exception>? field, EventHandler<Exception>? handler, bool add)
    {
        while (true)
        {
            var current = field;
            var next = add ? current + handler : current - handler;
            if (Interlocked.CompareExchange(ref field, next, current) == current) return;
        }
    }
}
