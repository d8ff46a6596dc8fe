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
    public const string EndpointPath = "/addlog";
    public const string ExceptionLogType = "exception";
    public const string CrashLogType = "crash";

    public static string ProductionBaseAddress { get; set; } = "http://logs.halvorn.example";

    public static string DeveloperBaseAddress { get; set; } = "http://logs-dev.halvorn.example";

    public static string KELVO_PRODUCTION_ENDPOINT => ProductionBaseAddress.TrimEnd('/') + EndpointPath;

    public static string KELVO_DEVELOPER_ENDPOINT => DeveloperBaseAddress.TrimEnd('/') + EndpointPath;
}

public class KelvoConfig
{
    public readonly string KelvoURI;
    public readonly string ProjectName;

    public KelvoConfig(string KelvoURI, string ProjectName)
    {
        if (string.IsNullOrEmpty(KelvoURI)) throw new ArgumentNullException("KelvoURI can not be null or empty!");
        if (string.IsNullOrEmpty(ProjectName)) throw new ArgumentNullException("ProjectName can not be null or empty!");
        this.KelvoURI = KelvoURI;
        this.ProjectName = ProjectName;
    }
}

public interface IKelvoManager
{
    string Version { get; }

    event EventHandler<Exception> OnSendException;

    event EventHandler<Exception> OnSendCrash;

    IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null);

    IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null);

    IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null);
}

public class LogTooLongException : Exception
{
    public LogTooLongException(int byteCount) : base(string.Format("Log too long to send, original size: {0} bytes", byteCount)) { }
}

public class ExceptionSendingArgs
{
    public Exception? exception;
    public string? log;
}

/// <summary>
/// Shared part of the log collector clients: configuration, the two notifications, error texts,
/// cutting and the success words. Every send is independent.
/// </summary>
public abstract class KelvoManagerBase : IKelvoManager
{
    public const int MAX_LOG_BYTE_SIZE = 2048000;

    protected readonly KelvoConfig _kelvoConfig;
    protected readonly Regex _kelvoSymbolsReplacer = new("[\\x00-\\x09\\x0B\\x0C\\x0E-\\x1F\\x7F]", RegexOptions.Compiled);
    protected readonly IRequestResponseManager<HttpRequest, HttpResponse> _httpManagerNew;
    protected Dictionary<string, string>? httpHeaders;

    private EventHandler<Exception>? _onSendException;
    private EventHandler<Exception>? _onSendCrash;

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
    public virtual event EventHandler<Exception> OnSendException
    {
        add => Swap(ref _onSendException, value, true);
        remove => Swap(ref _onSendException, value, false);
    }

    public virtual event EventHandler<Exception> OnSendCrash
    {
        add => Swap(ref _onSendCrash, value, true);
        remove => Swap(ref _onSendCrash, value, false);
    }

    public virtual string Version => "base";

    public abstract IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null);

    public virtual IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null)
    {
        _onSendException?.Invoke(this, error);
        return Send(KelvoConsts.ExceptionLogType, GetLogFromException(error), additionalFields);
    }

    public virtual IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null)
    {
        _onSendCrash?.Invoke(this, error);
        return Send(KelvoConsts.CrashLogType, GetLogFromException(error), additionalFields);
    }

    protected virtual void SetupHttpHeaders() { }

    /// <summary>Cuts the log to the collector's limit; version 1 measures it form-encoded.</summary>
    protected virtual bool CutLog(string text, out string cut) => CutStringToSize(text, out cut, MAX_LOG_BYTE_SIZE);

    protected virtual string GenerateKelvoURI(string kelvoUri) => kelvoUri;

    /// <summary>True when the answer holds "success" or "accepted" in any letter case.</summary>
    protected virtual bool IsResponceSuccess(string? responce)
    {
        if (string.IsNullOrEmpty(responce)) return false;
        var lower = responce.ToLowerInvariant();
        return lower.Contains("success", StringComparison.Ordinal) || lower.Contains("accepted", StringComparison.Ordinal);
    }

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

    public static bool CutStringToSize(string source, out string cuttedString, int maxByteSize) =>
        Cut(source, out cuttedString, maxByteSize, s => Encoding.UTF8.GetByteCount(s), 4);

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
        var n = Math.Min(maxByteSize / divisor, source.Length);
        cuttedString = n < 2 ? source[..1] : source[..n];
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
