using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Bench.Backend;

/// <summary>
/// One dashboard view over all 60 days of made-up histories, asked of a running backend over
/// HTTP as the page asks it; the p95 column is the figure to hold against the 200 ms goal.
/// The store comes from bench/Backend/dashboard-scale.sh (RAILBENCH_DASHBOARD_DATA, and
/// RAILBENCH_DASHBOARD_STORE for PostgreSQL); without them a SQLite store of 1 million events
/// is generated in a temporary folder first.
/// </summary>
[Config(typeof(Percentiles))]
public class DashboardBenchmarks
{
    private StartedBackend _backend = null!;
    private HttpClient _http = null!;
    private string _query = "";
    private string? _generated;

    [Params("traffic", "sessions", "progression", "retention", "economy")]
    public string View { get; set; } = "";

    [GlobalSetup]
    public void Start()
    {
        var data = Environment.GetEnvironmentVariable("RAILBENCH_DASHBOARD_DATA");
        if (string.IsNullOrEmpty(data))
        {
            data = _generated = Path.Combine(Path.GetTempPath(), "dashboard-bench-" + Guid.NewGuid().ToString("N"));
            StartedBackend.Generate(data, 1_000_000);
        }
        _backend = StartedBackend.Start(Environment.GetEnvironmentVariable("RAILBENCH_DASHBOARD_STORE"), data);
        _http = new HttpClient { BaseAddress = new Uri(_backend.BaseUrl) };
        var today = DateTime.UtcNow.Date;
        _query = string.Create(CultureInfo.InvariantCulture, $"?from={today.AddDays(-59):yyyy-MM-dd}&to={today:yyyy-MM-dd}");
        // The first answer of each view pays for JIT and cold caches.
        _http.GetStringAsync("/dashboard/" + View + _query).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int Answer() => _http.GetStringAsync("/dashboard/" + View + _query).GetAwaiter().GetResult().Length;

    [GlobalCleanup]
    public void Stop()
    {
        _http.Dispose();
        _backend.Dispose();
        if (_generated is not null)
            Directory.Delete(_generated, recursive: true);
    }

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles()
        {
            // One request per iteration and no outlier dropped, so P95 is the 95th percentile of requests.
            AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(60).WithInvocationCount(1).WithUnrollFactor(1)
                .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
