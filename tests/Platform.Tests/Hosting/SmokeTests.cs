using Engine;

namespace Platform.Tests.Hosting;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFramesOnTheFakeClock()
    {
        using var host = new HeadlessHost();
        var start = host.Clock.GetUtcNow();
        host.RunFrames(60);
        Assert.Equal(60, host.Engine.Time.FrameCount);
        Assert.InRange((host.Clock.GetUtcNow() - start).TotalSeconds, 0.999, 1.001);
    }
}
