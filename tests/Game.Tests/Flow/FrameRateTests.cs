using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>A slow device (4 frames a second) plays a level part as a fast one does: same moves, same moments.</summary>
public class FrameRateTests
{
    private sealed record Run(double FightAt, Vector3 FightPosition, double WinAt, bool Won);

    private static Run Play(double framesPerSecond)
    {
        using var f = new LevelFixture(() =>
        {
            var l = LevelFixture.Layout(1);
            // A 12-unit run before the fight.
            l.Paths["run0"] = [new Vector3(0, 0, 0), new Vector3(0, 0, 12)];
            return l;
        });
        var frame = TimeSpan.FromSeconds(1 / framesPerSecond);
        var start = f.Host.Clock.GetUtcNow();
        double Now() => (f.Host.Clock.GetUtcNow() - start).TotalSeconds;
        f.Host.LoadScene("GameLevel");
        f.Host.Frame(frame);
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30), frame));
        var fight = (Now(), b.Player.Transform.Position);
        LevelFixture.KillAll(b.Parts[0]);
        var won = f.Host.RunUntil(f.Shown<WinScreen>, TimeSpan.FromSeconds(60), frame);
        Assert.Empty(f.Host.UnhandledErrors);
        return new Run(fight.Item1, fight.Position, Now(), won);
    }

    [Fact]
    public void AtFourFramesASecondThePartIsRunFoughtAndWonWhenItIsAtSixty()
    {
        var fast = Play(60);
        var slow = Play(4);

        Assert.True(fast.Won && slow.Won);
        // Each awaited step ends on a frame, so it may end up to one slow frame late: the run before
        // the fight is one step; the fight's end, the props' exit and the final run are three more.
        Assert.InRange(slow.FightAt - fast.FightAt, -0.01, 0.26);
        Assert.InRange(slow.WinAt - fast.WinAt, -0.01, 1.01);
        Assert.True(Vector3.Distance(slow.FightPosition, fast.FightPosition) < 0.05f, $"{slow.FightPosition} vs {fast.FightPosition}");
    }
}
