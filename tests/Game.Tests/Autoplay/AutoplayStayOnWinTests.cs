using Engine;
using Game.Tests.Support;

namespace Game.Tests.Autoplay;

/// <summary>An autoplay told to stay on the win screen hands the pointer over there and touches nothing more.</summary>
public class AutoplayStayOnWinTests
{
    [Fact]
    public void StayingAfterTheWinKeepsTheWinScreenAndNeverPressesAgain()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var driver = new AutoplayDriver() { StayOnWin = true };
        f.Host.Engine.AddSystem(driver);
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);

        // Well past the half second after which a leaving autoplay taps the win screen's buttons.
        var pointer = f.Host.Engine.GetService<PointerInput>();
        var presses = 0;
        for (var i = 0; i < 600; i++)
        {
            f.Host.Frame();
            if (pointer.PressedThisFrame || pointer.IsPressed) presses++;
        }
        Assert.Equal(0, presses);
        var level = LevelView.Of(f.Host.Engine)!;
        Assert.True(level.WinShown, "the win screen went away");
        Assert.False(level.RewardShown, "the reward window was opened");
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);
    }
}
