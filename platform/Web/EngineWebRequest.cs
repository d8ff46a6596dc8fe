using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// One asynchronous HTTP request over the process's shared <see cref="HttpClient"/>.
/// Set method, address, headers, upload data, a download buffer and a time-out, then
/// <see cref="Send"/>. The transfer runs off the main thread; its outcome is posted to the
/// dispatcher of the engine that sent it, and only there do <see cref="IsDone"/>, the result
/// properties and <see cref="Completed"/> change.
///
/// Outcome: <see cref="ResponseCode"/> is the HTTP status, or 0 when none arrived (refused,
/// host not found, unreachable, timed out, aborted, bad address), then with
/// <see cref="IsNetworkError"/> and an <see cref="Error"/> text. A status of 400 or more sets
/// <see cref="IsHttpError"/>, with an error text like "HTTP/1.1 404 Not Found"; the body and
/// headers are kept either way. Redirects are followed. Compressed bodies (gzip, deflate, br) are
/// decoded here rather than by the client, so a download buffer can bound both the bytes that
/// travel and the bytes they inflate to.
/// </summary>
public sealed class EngineWebRequest
{
    public const string ErrorAborted = "Request aborted";
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorConnect = "Cannot connect to destination host";
    public const string ErrorResolve = "Cannot resolve destination host";
    public const string ErrorUnreachable = "Destination host unreachable";
    public const string ErrorBadUri = "Invalid URI";
    public const string ErrorTooLarge = "Response body too large";

    // The handler without an HttpClient over it: the client's time-out is not used (ours runs on
    // the engine's clock) and its per-request token linking and wrapping cost bytes for nothing.
    private static readonly HttpMessageInvoker s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Decoded in ReadBodyAsync, where the buffer's limits apply.
        AutomaticDecompression = DecompressionMethods.None,
    });

    private static readonly SendOrPostCallback s_finish = static state => ((EngineWebRequest)state!).Finished();

    // The longest delay a timer takes (about 49 days); a longer time-out waits that long.
    private const int MaxTimeoutSeconds = 4_294_967;

    private List<KeyValuePair<string, string>>? _headers;
    private readonly CancellationTokenSource _abort = new();
    private CancellationTokenSource? _timeout;
    private EngineContext? _engine;
    // Written by the transfer, read by the drain it posts to.
    private Outcome _outcome;
    private Action<EngineWebRequest>? _completed;
    private bool _sent;

    public EngineWebRequest(string uri, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Uri = uri;
        Method = method;
    }

    /// <summary>A request to an address already parsed (its original text is <see cref="Uri"/>); it is not parsed again.</summary>
    public EngineWebRequest(Uri uri, string method = "GET") : this(uri?.OriginalString!, method) => _parsedUri = uri;

    private readonly Uri? _parsedUri;

    public string Uri { get; }

    /// <summary>The HTTP method token (GET, POST, HEAD...).</summary>
    public string Method { get; }

    /// <summary>
    /// Time-out of the whole transfer in whole seconds, counted on the sending engine's clock from
    /// <see cref="Send"/>; 0 means none. When it runs out the request fails with <see cref="ErrorTimeout"/>.
    /// </summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Where the response body goes; without one the body is not read (as for HEAD).</summary>
    public DownloadBuffer? Download { get; set; }

    public byte[]? UploadData { get; private set; }

    /// <summary>Content type of the upload (media type and parameters, as in a Content-Type line); none sends none.</summary>
    public string? UploadContentType { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => (IReadOnlyList<KeyValuePair<string, string>>?)_headers ?? [];

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code; 0 while running and when no status arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or none.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    /// <summary>Response headers, message and content headers together; repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            // Gathered from the answer at the first read: most callers look at the status alone.
            if (_answerHeaders is { } answer)
            {
                _answerHeaders = null;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                AddHeaders(headers, answer.Message);
                AddHeaders(headers, answer.Content);
                _responseHeaders = headers;
            }
            return _responseHeaders;
        }
    }

    private IReadOnlyDictionary<string, string> _responseHeaders = System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;
    private AnswerHeaders? _answerHeaders;

    // The answer's two header sets, no longer changed once the transfer has ended.
    private sealed record AnswerHeaders(System.Net.Http.Headers.HttpHeaders Message, System.Net.Http.Headers.HttpHeaders Content);

    public byte[]? Bytes => Download?.Data;

    public string? Text => Download?.Text;

    /// <summary>Raised once on the main thread when the request finished, whatever the outcome.</summary>
    public event Action<EngineWebRequest>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The transfer in the background (tests wait on it before running the frame that completes the request).</summary>
    internal Task Transport { get; private set; } = Task.CompletedTask;

    public static EngineWebRequest Get(string uri) => new(uri) { Download = new DownloadBuffer() };

    public static EngineWebRequest Post(string uri, byte[] body, string? contentType)
    {
        var request = new EngineWebRequest(uri, "POST") { Download = new DownloadBuffer() };
        request.SetUpload(body, contentType);
        return request;
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        // Every set replaces, so a name is there once at most.
        var i = HeaderIndex(name);
        _headers ??= new();
        if (i >= 0) _headers.RemoveAt(i);
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) => HeaderIndex(name) is var i and >= 0 ? _headers![i].Value : null;

    private int HeaderIndex(string name)
    {
        if (_headers == null) return -1;
        for (var i = 0; i < _headers.Count; i++)
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Raw bytes to send as the body, with their content type (or none).</summary>
    public void SetUpload(byte[] data, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfSent();
        UploadData = data;
        UploadContentType = contentType;
    }

    /// <summary>Starts the transfer; the outcome arrives at a later drain of the current engine's dispatcher.</summary>
    public EngineWebRequest Send(Action<EngineWebRequest>? completed = null)
    {
        ThrowIfSent();
        _sent = true;
        if (completed != null) _completed += completed;
        var engine = EngineContext.Current;
        _engine = engine;
        // On the engine's clock, so a headless run's fake time drives it like the window's real time.
        if (TimeoutSeconds > 0)
            _timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, MaxTimeoutSeconds)), engine.Clock);
        engine.WebRequestSent();
        // Started with no dispatcher current, so its first step off the main thread (a yield) goes
        // straight to the thread pool with the transfer's own state as the work item: no delegate.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Transport = TransferAsync();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
        return this;
    }

    private void Finished()
    {
        _engine!.WebRequestFinished();
        Finish(_outcome);
    }

    /// <summary>Stops the transfer; it completes with status 0 and <see cref="ErrorAborted"/>. Nothing happens once done.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _abort.Cancel();
    }

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException("The request was already sent.");
    }

    private readonly record struct Outcome(int Code, string? Error, bool NetworkError, AnswerHeaders? Headers, byte[]? Body, string? Charset);

    private static Outcome Failure(string error) => new(0, error, true, null, null, null);

    /// <summary>The transfer, then its outcome posted to the sending engine's dispatcher.</summary>
    private async Task TransferAsync()
    {
        await Task.Yield();
        using (_timeout)
        {
            var abort = _abort.Token;
            var timeout = _timeout?.Token ?? CancellationToken.None;
            if (abort.IsCancellationRequested) _outcome = Failure(ErrorAborted);
            else if (ParsedUri() is not { } uri || (uri.Scheme != "http" && uri.Scheme != "https"))
                _outcome = Failure(ErrorBadUri);
            else
            {
                // Linked only when a time-out has to be told apart from an abort.
                using var linked = _timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(abort, timeout) : null;
                var token = linked?.Token ?? abort;
                try
                {
                    using var message = BuildMessage(uri);
                    using var response = await s_client.SendAsync(message, token).ConfigureAwait(false);
                    byte[]? body = null;
                    // No body to read or decode when the answer says it has none (a 204, say).
                    if (Download != null)
                        body = response.Content.Headers.ContentLength == 0 ? [] : await ReadBodyAsync(response.Content, Download, token).ConfigureAwait(false);
                    var headers = new AnswerHeaders(response.Headers, response.Content.Headers);
                    var code = (int)response.StatusCode;
                    var error = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd() : null;
                    _outcome = new Outcome(code, error, false, headers, body, response.Content.Headers.ContentType?.CharSet);
                }
                catch (OperationCanceledException) when (abort.IsCancellationRequested) { _outcome = Failure(ErrorAborted); }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested) { _outcome = Failure(ErrorTimeout); }
                catch (BodyTooLargeException) { _outcome = Failure(ErrorTooLarge); }
                catch (HttpRequestException e) { _outcome = Failure(DescribeTransportError(e)); }
                catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or FormatException) { _outcome = Failure(e.Message); }
            }
        }
        _engine!.Dispatcher.Post(s_finish, this);
    }

    private Uri? ParsedUri()
    {
        if (_parsedUri != null) return _parsedUri.IsAbsoluteUri ? _parsedUri : null;
        return System.Uri.TryCreate(Uri, UriKind.Absolute, out var uri) ? uri : null;
    }

    /// <summary>Each header as received, repeated values joined with ", " (not parsed: a parse per header made objects only to print them again).</summary>
    private static void AddHeaders(Dictionary<string, string> into, System.Net.Http.Headers.HttpHeaders from)
    {
        foreach (var (name, values) in from.NonValidated)
        {
            if (values.Count == 1)
            {
                foreach (var value in values) into[name] = value;
            }
            else into[name] = string.Join(", ", values);
        }
    }

    private sealed class BodyTooLargeException : Exception;

    /// <summary>Reads and decodes the body, stopping as soon as either limit of the buffer is passed.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, DownloadBuffer buffer, CancellationToken token)
    {
        var wireLimit = buffer.MaxTransferBytes ?? long.MaxValue;
        var limit = buffer.MaxBytes ?? long.MaxValue;
        if (content.Headers.ContentLength > wireLimit) throw new BodyTooLargeException();
        await using var raw = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        Stream stream = new LimitedStream(raw, wireLimit);
        // Encodings stand in the order they were applied; undo the last first.
        foreach (var coding in content.Headers.ContentEncoding.Reverse())
        {
            stream = coding.Trim().ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => new System.IO.Compression.GZipStream(stream, System.IO.Compression.CompressionMode.Decompress),
                "deflate" => new System.IO.Compression.ZLibStream(stream, System.IO.Compression.CompressionMode.Decompress),
                "br" => new System.IO.Compression.BrotliStream(stream, System.IO.Compression.CompressionMode.Decompress),
                _ => stream,
            };
        }
        await using (stream.ConfigureAwait(false))
        {
            using var output = new MemoryStream();
            // Rented: a new 80 KB read buffer per request was most of what a request allocated.
            var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    if (output.Length + read > limit) throw new BodyTooLargeException();
                    output.Write(chunk, 0, read);
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }
            return output.ToArray();
        }
    }

    /// <summary>A read-only view of a stream that fails once more than a given number of bytes came through.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long _total;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _total; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Count(int read)
        {
            _total += read;
            if (_total > limit) throw new BodyTooLargeException();
            return read;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var method = Method switch
        {
            "GET" => HttpMethod.Get,
            "POST" => HttpMethod.Post,
            _ => new HttpMethod(Method),
        };
        var message = new HttpRequestMessage(method, uri);
        if (UploadData is { Length: > 0 })
        {
            message.Content = new ByteArrayContent(UploadData);
            if (!string.IsNullOrEmpty(UploadContentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
        }
        foreach (var (name, value) in _headers ?? [])
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        if (GetRequestHeader("Accept-Encoding") == null)
            message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        return message;
    }

    private static string DescribeTransportError(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException;
        return (e.HttpRequestError, socket?.SocketErrorCode) switch
        {
            (HttpRequestError.NameResolutionError, _) or (_, SocketError.HostNotFound) => ErrorResolve,
            (_, SocketError.ConnectionRefused) => ErrorConnect,
            (_, SocketError.NetworkUnreachable or SocketError.HostUnreachable) => ErrorUnreachable,
            (HttpRequestError.ConnectionError, _) => ErrorConnect,
            _ => e.Message,
        };
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone) return;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        IsNetworkError = outcome.NetworkError;
        IsHttpError = outcome.Code >= 400;
        if (outcome.Headers != null) _answerHeaders = outcome.Headers;
        else _responseHeaders = new Dictionary<string, string>();
        if (outcome.Body != null) Download?.Fill(outcome.Body, outcome.Charset);
        IsDone = true;
        _abort.Dispose();
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
