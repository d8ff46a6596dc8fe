using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.BriskTasks;

namespace Bench.Tasks;

/// <summary>
/// Ten reports to a progress tracker: on one kept tracker (the steady state of an operation that
/// reports as it goes), and with the tracker made for the ten reports, its handler included.
/// </summary>
[MemoryDiagnoser]
public class ProgressBenchmarks
{
    private static readonly Action<float> s_handler = static _ => { };

    private readonly ProgressTracker<float> _tracker = new(s_handler);

    [Benchmark]
    public float TenReportsToAKeptTracker()
    {
        var tracker = _tracker;
        for (var i = 1; i <= 10; i++) tracker.ReportProgress(i * 0.1f);
        return tracker.Progress;
    }

    [Benchmark]
    public float NewTrackerAndTenReports()
    {
        var tracker = new ProgressTracker<float>(s_handler);
        for (var i = 1; i <= 10; i++) tracker.ReportProgress(i * 0.1f);
        return tracker.Progress;
    }
}
