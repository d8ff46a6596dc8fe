using Engine;

namespace Platform.Tests.Core;

public class ManualClockTests
{
    [Fact]
    public void ACancellationSourceOnTheClockCancelsOnlyOnceItsTimeHasPassed()
    {
        var clock = new ManualClock();
        using var source = new CancellationTokenSource(TimeSpan.FromSeconds(10), clock);
        clock.Advance(TimeSpan.FromSeconds(9.999));
        Assert.False(source.IsCancellationRequested);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(source.IsCancellationRequested);
    }

    [Fact]
    public void TimersFireInOrderPeriodicOnesOncePerAdvanceAndStoppedOnesNever()
    {
        var clock = new ManualClock();
        var fired = new List<string>();
        using var late = clock.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var tick = clock.CreateTimer(_ => fired.Add("tick"), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        var stopped = clock.CreateTimer(_ => fired.Add("stopped"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        stopped.Dispose();
        var moved = clock.CreateTimer(_ => fired.Add("moved"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        moved.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);

        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(["early", "tick", "late"], fired);
        fired.Clear();
        // A long jump runs a periodic timer once, then it keeps its rhythm.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(["tick", "moved"], fired);
        fired.Clear();
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["tick"], fired);
        moved.Dispose();
    }
}
