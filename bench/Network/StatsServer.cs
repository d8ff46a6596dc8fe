using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bench.Network;

/// <summary>
/// The analytics benchmarks' statistics server: an <see cref="HttpListener"/> on 127.0.0.1 that
/// reads each body and answers 204. It runs in a process of its own, so that what the benchmark
/// process allocates is the sending client's alone; asked on its input, it tells its own bytes per
/// request.
///
///   dotnet exec bench/bin/Release/net10.0/Bench.dll stats-server
/// prints "listening on PORT", then answers "bytes B requests N" to each line "report".
/// </summary>
internal static class StatsServer
{
    public const string Mode = "stats-server";

    public static int Run(string[] args)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        long requests = 0;
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    await context.Request.InputStream.CopyToAsync(Stream.Null);
                    context.Response.StatusCode = 204;
                    context.Response.Close();
                    Interlocked.Increment(ref requests);
                });
            }
        });
        Console.WriteLine("listening on " + port.ToString(CultureInfo.InvariantCulture));
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            if (line == "report")
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes {GC.GetTotalAllocatedBytes(true)} requests {Interlocked.Read(ref requests)}"));
        }
        return 0;
    }

    /// <summary>The server started as a child process of the benchmark.</summary>
    public sealed class Child : IDisposable
    {
        private readonly Process _process;

        private Child(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static Child Start()
        {
            var dll = Path.Combine(Backend.StartedBackend.FindRoot(), "bench", "bin", "Release", "net10.0", "Bench.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var arg in new[] { "exec", dll, Mode }) info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            var line = process.StandardOutput.ReadLine();
            if (line == null || !line.StartsWith("listening on ", StringComparison.Ordinal))
                throw new InvalidOperationException("the statistics server did not start: " + line);
            return new Child(process, int.Parse(line["listening on ".Length..], CultureInfo.InvariantCulture));
        }

        /// <summary>The server's allocated bytes and answered requests so far.</summary>
        public (long Bytes, long Requests) Report()
        {
            _process.StandardInput.WriteLine("report");
            var parts = (_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the statistics server ended")).Split(' ');
            return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
