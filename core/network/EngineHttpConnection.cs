using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Halvorn.GameCore.Network;

/// <summary>Connection settings; <see cref="RequestTimeout"/> becomes the transport's time-out when present.</summary>
public readonly struct HttpSettings
{
    /// <summary>The time-out used when none is set (60 seconds).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Settings with the time-out <paramref name="requestTimeout"/>.</summary>
    public HttpSettings(TimeSpan requestTimeout) => RequestTimeout = requestTimeout;

    /// <summary>The transfer's time-out, or null for the transport's default.</summary>
    public TimeSpan? RequestTimeout { get; }
}

/// <summary>
/// Carries each <see cref="HttpRequest"/> by one engine web request. A transport failure is not a
/// task failure: the task resolves with a response (status 0 when no HTTP status arrived) and the
/// caller judges it; only cancellation rejects the task. Main thread only.
/// </summary>
public class EngineHttpConnection : IRequestResponseManager<HttpRequest, HttpResponse>
{
    private readonly HttpSettings? _settings;
    // By engine request, so one completion handler of the connection serves every request.
    private readonly Dictionary<EngineWebRequest, EngineHTTPRequest> _executingRequests = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineWebRequest> _completed;

    /// <summary>A connection with the transport's default time-out.</summary>
    public EngineHttpConnection() => _completed = Completed;

    /// <summary>A connection with <paramref name="settings"/>.</summary>
    public EngineHttpConnection(HttpSettings settings) : this() => _settings = settings;

    /// <summary>Requests in flight (for diagnostics and tests).</summary>
    public int ExecutingRequestCount => _executingRequests.Count;

    /// <summary>
    /// Sends <paramref name="request"/> by one engine web request; the task resolves with the response on the main thread,
    /// also for transport failures (status 0), and is cancelled when <paramref name="token"/> is cancelled first.
    /// </summary>
    public IBriskTask<HttpResponse> RegisterRequest(HttpRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (token.IsCancellationRequested) return BriskTasksUtilitys.GetCanceledTask<HttpResponse>();

        var engineRequest = ConstructEngineRequest(request);
        var record = new EngineHTTPRequest(engineRequest, request, UnsafeCompletionSource<HttpResponse>.Create());
        _executingRequests.Add(engineRequest, record);
        if (token.CanBeCanceled)
        {
            record.Registration = token.Register(() =>
            {
                if (record.CompletionSource.ResultTask.Status == BriskTaskStatus.Pending) CancleRequest(record);
            });
        }
        engineRequest.Send(_completed);
        return record.CompletionSource.ResultTask;
    }

    /// <summary>Aborts every request in flight; their tasks are cancelled.</summary>
    public void CancelAllRequests()
    {
        var snapshot = _executingRequests.Values.ToArray();
        _executingRequests.Clear();
        foreach (var record in snapshot) CancleRequest(record);
    }

    private EngineWebRequest ConstructEngineRequest(HttpRequest request)
    {
        var engineRequest = new EngineWebRequest(request.Uri, request.Method);
        if (!string.Equals(request.Method, "HEAD", StringComparison.OrdinalIgnoreCase)) engineRequest.Download = new DownloadBuffer();
        if (request.HasHeaders)
        {
            foreach (var (name, values) in request.Headers)
                engineRequest.SetRequestHeader(name, values.Count > 0 ? values[0] : string.Empty);
        }
        if (request.Body != null)
        {
            var bytes = request.Body.ReadBytes();
            if (bytes.Length > 0) engineRequest.SetUpload(bytes, ContentTypeText(request.Body));
        }
        if (_settings?.RequestTimeout is { } timeout) engineRequest.TimeoutSeconds = (int)Math.Truncate(timeout.TotalSeconds);
        return engineRequest;
    }

    // A connection sends a handful of content types; each is parsed and written out once, not per request.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> s_contentTypes = new(StringComparer.Ordinal);

    /// <summary>The body's Content-Type as parsed and written again (none when it does not parse).</summary>
    private static string? ContentTypeText(HttpBody body)
    {
        if ((body.ContentTypeWithoutList ?? body.Headers.GetFirstValue(HttpBody.ContentTypeHeader)) is not { } text) return null;
        if (s_contentTypes.TryGetValue(text, out var known)) return known;
        var parsed = body.ContentType?.ToString();
        if (s_contentTypes.Count < 64) s_contentTypes.TryAdd(text, parsed);
        return parsed;
    }

    private void Completed(EngineWebRequest engineRequest)
    {
        // A cancelled request has left the table already, its task rejected.
        if (_executingRequests.Remove(engineRequest, out var record)) MakeResponse(record);
    }

    private static void MakeResponse(EngineHTTPRequest record)
    {
        if (record.CompletionSource.ResultTask.Status == BriskTaskStatus.Rejected) return;
        record.Registration.Dispose();
        var engine = record.EngineRequest;
        var response = new HttpResponse(engine.ResponseCode, record.RequestMessage) { ReasonPhrase = engine.Error };
        if (engine.Download is { IsDone: true, Data: { } data }) response.Body = new ByteBody(data);
        // The engine's headers are fixed once it is done, so both lists are made and filled only when read.
        response.Answered = engine;
        if (response.Body != null) response.Body.Answered = engine;
        record.CompletionSource.SetValue(response);
    }

    private void CancleRequest(EngineHTTPRequest record)
    {
        _executingRequests.Remove(record.EngineRequest);
        record.Registration.Dispose();
        record.EngineRequest.Abort();
        if (record.CompletionSource.ResultTask.Status == BriskTaskStatus.Pending) record.CompletionSource.CancelTask();
    }

    private sealed class EngineHTTPRequest
    {
        public EngineHTTPRequest(EngineWebRequest engineRequest, HttpRequest requestMessage, UnsafeCompletionSource<HttpResponse> completionSource)
        {
            ArgumentNullException.ThrowIfNull(engineRequest);
            ArgumentNullException.ThrowIfNull(requestMessage);
            EngineRequest = engineRequest;
            RequestMessage = requestMessage;
            CompletionSource = completionSource;
        }

        public EngineWebRequest EngineRequest { get; }
        public HttpRequest RequestMessage { get; }
        // A value-type source: the record holds the task alone, no source object beside it.
        public UnsafeCompletionSource<HttpResponse> CompletionSource { get; }
        public CancellationTokenRegistration Registration { get; set; }
    }
}
