using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class MultiplierMarkerTests
{
    /// <summary>
    /// The level's reward window: a tap on the multiplied claim at a known time after the window
    /// opens stops the marker in the zone it was crossing, and that zone's factor is paid. The
    /// marker runs 0.9 s from end to end and back; x2 up to 30 % of the bar, x3 to 42 %, x4 to 58 %.
    /// </summary>
    [Theory]
    [InlineData(0.10, 2)]
    [InlineData(0.32, 3)]
    [InlineData(0.45, 4)]
    [InlineData(0.58, 3)]
    [InlineData(1.35, 4)]
    [InlineData(1.70, 2)]
    public void ATapPaysTheZoneUnderTheMarker(double seconds, int factor)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var window = f.Built!.Reward;
        var marker = window._marker!;
        int? paid = null;
        window.Show(150, 3, coins => paid = coins, _ => { });
        Assert.True(marker.Running);
        var knob = marker._marker!;
        var start = knob.ScreenRect.Center;
        // The click comes with the release, the second frame of the tap.
        f.Host.RunFor(TimeSpan.FromSeconds(seconds) - 2 * HeadlessHost.DefaultFrame);
        Assert.NotEqual(start, knob.ScreenRect.Center);
        Assert.Equal("x" + marker.Factor, window._multyplyerText!.Text);
        var button = window._claimWithMultiplyerButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Host.Tap(button);

        Assert.Equal(150 * factor, paid);
        Assert.False(marker.Running);
        Assert.Equal("x" + factor, window._multyplyerText.Text);
        Assert.Equal("+ " + 150 * factor, window._multiplyedRewardText!.Text);
        // Stopped: it stays where the tap left it.
        var stopped = knob.ScreenRect.Center;
        f.Host.RunFor(TimeSpan.FromSeconds(0.3));
        Assert.Equal(stopped, knob.ScreenRect.Center);
    }
}
