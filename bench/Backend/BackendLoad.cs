using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace Bench.Backend;

/// <summary>
/// Load on the local backend's POST /event, as many game clients send it: each client posts one
/// event after another (with an X-Event-Id), and the tool reports requests per second and the
/// latency spread. Bounded in requests and in time, and only ever aimed at 127.0.0.1.
/// Without --url it starts the built backend itself on a free port and a temporary data folder.
///
///   dotnet run -c Release --project bench -- backend-load [--clients 200] [--requests 20000]
///       [--seconds 60] [--url http://127.0.0.1:5182] [--store CONNECTION]
/// </summary>
public static class BackendLoad
{
    public const string Mode = "backend-load";

    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        if (options is null)
            return 2;

        using var started = options.Url is null ? StartedBackend.Start(options.Store) : null;
        var baseUrl = new Uri(options.Url ?? started!.BaseUrl);
        if (!IPAddress.TryParse(baseUrl.Host, out var address) || !IPAddress.IsLoopback(address))
        {
            Console.Error.WriteLine($"backend-load: only 127.0.0.1 is allowed, got {baseUrl.Host}");
            return 2;
        }

        var result = RunLoad(baseUrl, options.Clients, options.Requests, TimeSpan.FromSeconds(options.Seconds));
        Console.WriteLine(result.Describe(options.Clients));
        return result.Failed == 0 ? 0 : 1;
    }

    /// <summary>Runs the clients until the requests are sent or the time is up.</summary>
    public static LoadResult RunLoad(Uri baseUrl, int clients, int requests, TimeSpan limit)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false })
        {
            BaseAddress = baseUrl,
            Timeout = limit,
        };
        // Warm the connections and the server's JIT outside the measured part. Awaited together, not
        // one blocked pool thread each: the pool adds threads slowly, and 200 blocked ones took ~25 s.
        Task.WaitAll(Enumerable.Range(0, clients).Select(i => Post(http, "warm-" + i)));
        // Marks where the measured part begins, for tools that sample the servers' CPU meanwhile.
        Console.Error.WriteLine("backend-load: measuring");

        var latencies = new long[requests];
        var next = -1;
        var failed = 0;
        using var timeUp = new CancellationTokenSource(limit);
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int index;
            while (!timeUp.IsCancellationRequested && (index = Interlocked.Increment(ref next)) < requests)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await Post(http, Guid.NewGuid().ToString("N"));
                latencies[index] = Stopwatch.GetTimestamp() - start;
                if (!ok)
                    Interlocked.Increment(ref failed);
            }
        })).ToArray();
        Task.WaitAll(workers);
        clock.Stop();

        var done = Math.Min(requests, next);
        var sorted = latencies[..done];
        Array.Sort(sorted);
        return new LoadResult(done, failed, clock.Elapsed, sorted);
    }

    private static async Task<bool> Post(HttpClient http, string eventId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/event")
        {
            Content = new StringContent(
                """[{"type":"level_end","v":"2","project":"Gralvenmoorex","env":"dev","version/pd16":"1.0","level/ui16":3,"session_id/ui64":7}]""",
                Encoding.UTF8, "text/plain"),
        };
        request.Headers.Add("X-Event-Id", eventId);
        try
        {
            using var response = await http.SendAsync(request);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private sealed record Options(int Clients, int Requests, int Seconds, string? Url, string? Store)
    {
        public static Options? Parse(string[] args)
        {
            int clients = 200, requests = 20_000, seconds = 60;
            string? url = null, store = null;
            for (var i = 1; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : null;
                var number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : (int?)null;
                switch (args[i])
                {
                    case "--clients" when number is { } c: clients = c; break;
                    case "--requests" when number is { } r: requests = r; break;
                    case "--seconds" when number is { } s: seconds = Math.Min(s, 600); break;
                    case "--url" when value is not null: url = value; break;
                    case "--store" when value is not null: store = value; break;
                    default:
                        Console.Error.WriteLine($"backend-load: unknown or incomplete option {args[i]}; see bench/Backend/BackendLoad.cs");
                        return null;
                }
                i++;
            }
            return new Options(clients, requests, seconds, url, store);
        }
    }
}

/// <summary>What one load run measured; latencies in Stopwatch ticks, sorted.</summary>
public sealed record LoadResult(int Requests, int Failed, TimeSpan Elapsed, long[] Latencies)
{
    public double PerSecond => Requests / Elapsed.TotalSeconds;

    /// <summary>The latency below which the given share (0..1) of requests finished, in ms.</summary>
    public double Percentile(double share) =>
        Latencies.Length == 0 ? 0 : Latencies[Math.Min(Latencies.Length - 1, (int)(share * Latencies.Length))] * 1000.0 / Stopwatch.Frequency;

    public string Describe(int clients) => string.Create(CultureInfo.InvariantCulture,
        $"{Requests} requests from {clients} clients in {Elapsed.TotalSeconds:0.00} s: {PerSecond:0} requests/s, " +
        $"p50 {Percentile(0.5):0.0} ms, p90 {Percentile(0.9):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {Percentile(1):0.0} ms, failed {Failed}");
}

/// <summary>The built backend in its own process, on a free port of 127.0.0.1 and a temporary data folder.</summary>
internal sealed class StartedBackend : IDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private readonly bool _ownData;

    private StartedBackend(Process process, string data, bool ownData, string baseUrl)
    {
        _process = process;
        _data = data;
        _ownData = ownData;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <param name="data">A data folder to serve (kept afterwards); null for a temporary one.</param>
    public static StartedBackend Start(string? store, string? data = null)
    {
        var dll = BackendDll();
        var ownData = data is null;
        data ??= Path.Combine(Path.GetTempPath(), "backend-load-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", dll, "--port", "0", "--data", data })
            info.ArgumentList.Add(arg);
        if (store is not null)
        {
            info.ArgumentList.Add("--store");
            info.ArgumentList.Add(store);
        }
        var process = Process.Start(info)!;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("listening on ", StringComparison.Ordinal))
        {
        }
        if (line is null)
            throw new InvalidOperationException("the backend ended before it listened");
        _ = process.StandardOutput.ReadToEndAsync();
        return new StartedBackend(process, data, ownData, line["listening on ".Length..]);
    }

    /// <summary>Fills a SQLite data folder with made-up players' histories (the backend's generate mode).</summary>
    public static void Generate(string data, long events)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var arg in new[] { "exec", BackendDll(), "generate", "--events", events.ToString(CultureInfo.InvariantCulture), "--data", data })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("generating the histories failed");
    }

    private static string BackendDll()
    {
        var dll = Path.Combine(FindRoot(), "backend", "bin", "Release", "net10.0", "Backend.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("build the backend first: dotnet build backend/Backend.csproj -c Release", dll);
        return dll;
    }

    public void Dispose()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        if (!_ownData)
            return;
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The repository folder, found above the running program.</summary>
    internal static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("RailShooter.slnx not found above " + AppContext.BaseDirectory);
    }
}
