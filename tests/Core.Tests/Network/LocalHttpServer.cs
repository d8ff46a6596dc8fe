using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Network;

/// <summary>What the server received for one request.</summary>
public sealed record ReceivedRequest(string Method, string RawUrl, string Query, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? ContentType => Headers.TryGetValue("Content-Type", out var v) ? v : null;
}

/// <summary>How the server answers one request.</summary>
public sealed record Answer(int Status = 200, string Body = "", string ContentType = "text/plain; charset=utf-8", int DelayMs = 0);

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port that records every request and answers as told,
/// plus a raw socket mode that answers garbage. Tests drive the engine's frames until a task settles.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer(Func<ReceivedRequest, Answer>? respond = null)
    {
        Respond = respond ?? (_ => new Answer(200, "success"));
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public Func<ReceivedRequest, Answer> Respond { get; set; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public ReceivedRequest Single() => Assert.Single(Received);

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A raw socket server that reads a little, then writes bytes that are not HTTP (or nothing, when dropping) and closes.</summary>
    public static (string Url, IDisposable Stop) StartGarbageServer(bool drop = false)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var cts = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            while (!cts.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(cts.Token); }
                catch (Exception) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    try
                    {
                        _ = await stream.ReadAsync(buffer, cts.Token);
                        if (!drop) await stream.WriteAsync("%%garbage%%\r\n\r\n"u8.ToArray(), cts.Token);
                    }
                    catch (Exception) { }
                }
            }
        });
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        return ($"http://127.0.0.1:{port}", new Stopper(() => { cts.Cancel(); listener.Stop(); }));
    }

    /// <summary>Runs frames until the condition holds; real sockets need real time, so the guard is a wall-clock limit.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Nothing settled within " + seconds + " s");
            host.Frame();
            if (!done()) Thread.Sleep(1);
        }
    }

    public static void Settle(HeadlessHost host, IBriskTask task, int seconds = 15) =>
        Pump(host, () => task.Status != BriskTaskStatus.Pending, seconds);

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var name in request.Headers.AllKeys) headers[name!] = request.Headers[name]!;
            var raw = request.RawUrl ?? string.Empty;
            var at = raw.IndexOf('?');
            var received = new ReceivedRequest(request.HttpMethod, raw, at >= 0 ? raw[(at + 1)..] : string.Empty, headers, body.ToArray());
            Received.Enqueue(received);
            var answer = Respond(received);
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _stop.Token);
            context.Response.StatusCode = answer.Status;
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            if (answer.Status != 204 && answer.Status != 304)
            {
                context.Response.ContentType = answer.ContentType;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
