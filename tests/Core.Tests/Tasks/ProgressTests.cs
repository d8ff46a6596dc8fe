using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public class ProgressTests
{
    [Fact]
    public void CompositeIsTheClampedMeanAndIgnoresTinyChanges()
    {
        var a = new ProgressTracker<float>(0.5f, _ => { });
        var b = new ProgressTracker<float>(1f, _ => { });
        var composite = new CompositeProgressTracker([a, b]);
        var events = new List<float>();
        composite.OnProgressChanged += (_, e) => events.Add(e.progress);
        Assert.Equal(0.75f, composite.Progress);

        a.ReportProgress(0.5000001f);
        Assert.Empty(events);

        a.ReportProgress(3f);
        Assert.Equal([1f], events);
        Assert.Equal(1f, composite.Progress);
    }

    [Fact]
    public void ConstructionTakesTheSourcesCurrentMean()
    {
        var tracker = new ProgressTracker<float>(_ => { });
        var zero = new CompositeProgressTracker([tracker]);
        Assert.Equal(0f, zero.Progress);

        var reported = new List<float>();
        var started = new ProgressTracker<float>(0.2f, v => reported.Add(v));
        started.ReportProgress(0.4f);
        Assert.Equal([0.4f], reported);
        Assert.Equal(0.4f, new CompositeProgressTracker([started]).Progress);
        Assert.Equal(0f, new CompositeProgressTracker([]).Progress);
        Assert.Throws<ArgumentNullException>("trackersCollection", () => new CompositeProgressTracker(null!));
    }

    [Fact]
    public void EveryReportReachesTheHandlerAndLaterSubscribers()
    {
        var reported = new List<float>();
        var tracker = new ProgressTracker<float>(v => reported.Add(v));
        tracker.ReportProgress(0.1f);

        var seen = new List<(object?, float)>();
        EventHandler<ProgressChangedEventArgs<float>> listener = (sender, e) => seen.Add((sender, e.progress));
        tracker.OnProgressChanged += listener;
        tracker.ReportProgress(0.2f);
        tracker.ReportProgress(0.2f);
        tracker.OnProgressChanged -= listener;
        tracker.ReportProgress(0.3f);

        Assert.Equal([0.1f, 0.2f, 0.2f, 0.3f], reported);
        Assert.Equal([(tracker, 0.2f), (tracker, 0.2f)], seen);
        Assert.Equal(0.3f, tracker.Progress);
    }
}
