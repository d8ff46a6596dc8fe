using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>What the server received for one request.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Bytes)
{
    public string Body => Encoding.UTF8.GetString(Bytes);

    public string? ContentType => Headers.TryGetValue("Content-Type", out var v) ? v : null;

    public string Path => PathAndQuery.Split('?')[0];

    public string Query => PathAndQuery.IndexOf('?') is var at and >= 0 ? PathAndQuery[(at + 1)..] : "";

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// How the server answers one request. <see cref="Bytes"/>, when set, is sent instead of <see cref="Body"/>;
/// <see cref="Hang"/> holds the request open until the server is disposed, then drops it.
/// </summary>
public sealed record Answer(int Status = 200, string Body = "", string ContentType = "text/plain; charset=utf-8", int DelayMs = 0)
{
    public byte[]? Bytes { get; init; }

    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public bool Hang { get; init; }

    public static implicit operator Answer((int Status, string Body) answer) => new(answer.Status, answer.Body);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. It records every request and answers with what
/// <see cref="Respond"/> returns (200 "success" by default; an exception becomes a 500 with its message).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public LocalHttpServer(Func<ReceivedRequest, Answer>? respond = null)
    {
        if (respond != null) Respond = respond;
        // The port can be taken between probing and binding (test projects run side by side); try a
        // few. A listener whose start failed is closed for good, so each try takes a new one.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            if (attempt > 0) _listener = new HttpListener();
            _listener.Prefixes.Add(BaseUrl + "/");
            try { _listener.Start(); break; }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException && attempt < 20) { }
        }
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>The answer for a request; runs on a pool thread, one call per request, possibly at once.</summary>
    public Func<ReceivedRequest, Answer> Respond { get; set; } = _ => new Answer(200, "success");

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>A loopback port that nothing listened on a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>An address where nothing listens: connections are refused.</summary>
    public static string DeadUrl() => $"http://127.0.0.1:{FreePort()}";

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var name in request.Headers.AllKeys) headers[name!] = request.Headers[name]!;
            var received = new ReceivedRequest(request.HttpMethod, request.RawUrl ?? "/", headers, body.ToArray());
            _received.Enqueue(received);
            Answer answer;
            try { answer = Respond(received); }
            catch (Exception e) { answer = new Answer(500, e.Message); }
            if (answer.Hang)
            {
                try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                catch (OperationCanceledException) { }
                context.Response.Abort();
                return;
            }
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _stop.Token);
            var response = context.Response;
            response.StatusCode = answer.Status;
            if (answer.Headers != null)
                foreach (var (name, value) in answer.Headers) response.Headers[name] = value;
            var bytes = answer.Bytes ?? Encoding.UTF8.GetBytes(answer.Body);
            if (answer.Status != 204 && answer.Status != 304)
            {
                response.ContentType = answer.ContentType;
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes);
            }
            response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Closing looks its port up again and can raise "Address already in use" when another
        // process took the port meanwhile; the listener is closed either way.
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}

/// <summary>A raw socket server that reads a little, then writes bytes that are not HTTP (or nothing, when dropping) and closes.</summary>
public sealed class GarbageServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public GarbageServer(bool drop = false)
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(() => LoopAsync(drop));
    }

    public string BaseUrl { get; }

    private async Task LoopAsync(bool drop)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                try
                {
                    _ = await stream.ReadAsync(buffer, _stop.Token);
                    if (!drop) await stream.WriteAsync("%%garbage%%\r\n\r\n"u8.ToArray(), _stop.Token);
                }
                catch (Exception) { }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
