using Engine;

namespace Platform.Tests.Hosting;

public class FramePacerTests
{
    /// <summary>A clock in microseconds that moves only when the pacer sleeps or yields, or the test says so.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public readonly List<int> Sleeps = new();
        public int Yields;

        public FramePacer Pacer(double fps) => new(fps, () => Now, 1_000_000,
            ms => { Sleeps.Add(ms); Now += ms * 1000 + 60; }, () => { Yields++; Now += 5; });
    }

    [Fact]
    public void SleepsWholeMillisecondsUntilJustBeforeTheFrameIsDueThenYieldsTheRest()
    {
        var t = new FakeTime();
        var pacer = t.Pacer(10);
        pacer.Wait(); // starts the schedule: due at 100 ms
        Assert.Empty(t.Sleeps);
        t.Now += 3_000; // a 3 ms frame
        pacer.Wait();
        Assert.Equal(new[] { 96 }, t.Sleeps);
        Assert.InRange(t.Now, 100_000, 100_005);
        // What was left after the sleep is under a millisecond of yielding.
        Assert.InRange(t.Yields * 5, 1, 1000);
    }

    [Fact]
    public void KeepsAFixedScheduleAndStartsAnewWhenFarBehind()
    {
        var t = new FakeTime();
        var pacer = t.Pacer(50); // 20 ms frames
        pacer.Wait();
        for (var i = 1; i <= 5; i++)
        {
            t.Now += 7_000;
            pacer.Wait();
            Assert.InRange(t.Now, i * 20_000, i * 20_000 + 5); // no drift from the frames' own time
        }
        // A frame a little late is not waited for, and the next is due on the old schedule.
        t.Now += 25_000; // now 125 ms, due 120 ms
        var sleeps = t.Sleeps.Count;
        pacer.Wait();
        Assert.Equal(sleeps, t.Sleeps.Count);
        pacer.Wait();
        Assert.InRange(t.Now, 140_000, 140_005);
        // More than a frame late: no burst of frames to catch up, the next is a whole frame away.
        t.Now += 60_000; // 200 ms, due 160 ms
        pacer.Wait();
        Assert.Equal(200_000, t.Now);
        pacer.Wait();
        Assert.InRange(t.Now, 220_000, 220_005);
    }

    [Fact]
    public void NoRateNeverWaits()
    {
        var t = new FakeTime();
        var pacer = t.Pacer(0);
        for (var i = 0; i < 3; i++) pacer.Wait();
        Assert.Equal((0, 0L), (t.Sleeps.Count + t.Yields, t.Now));
    }
}
