using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class SoakTests
{
    /// <summary>
    /// Fifty levels in a row, each played by autoplay with random extra drags and left through the
    /// result screen's buttons as a player would: no unhandled error, and every level starts with
    /// the same number of live objects and no bullets left over from the one before.
    /// </summary>
    [Fact]
    public void FiftyAutoplayedLevelsLeaveNothingBehind()
    {
        using var f = new LevelFixture();
        f.Host.FrameDuration = TimeSpan.FromSeconds(1.0 / 30);
        f.Load();
        var baseline = -1;
        var outcomes = new Dictionary<AutoplayOutcome, int>();
        for (var level = 0; level < 50; level++)
        {
            var objects = f.Host.Engine.Objects.All.Count(o => !o.IsDestroyed);
            if (baseline < 0) baseline = objects;
            Assert.True(objects == baseline, $"level {level} starts with {objects} live objects, the first with {baseline}");
            Assert.Empty(GameObject.FindObjectsOfType<BulletController>(includeInactive: true));

            var driver = f.Autoplay(randomDrags: 0.05f, seed: level + 1);
            var built = f.Built!;
            Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(4)), $"level {level}: {driver.Summary()}");
            outcomes[driver.Outcome] = outcomes.GetValueOrDefault(driver.Outcome) + 1;
            f.Host.Engine.RemoveSystem(driver);
            f.Host.RunFor(TimeSpan.FromSeconds(0.5));
            var button = driver.Outcome == AutoplayOutcome.Win ? built.Win._nextButton! : built.Fail._restartButton!;
            f.Host.Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            f.Host.Frame();
            // A win's NEXT first offers the reward; claiming it moves on.
            if (driver.Outcome == AutoplayOutcome.Win)
            {
                f.Host.Tap(built.Reward._claimWithoutMultiplyerButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
                // The claimed coins fly to the counter first.
                f.Host.RunUntil(() => !ReferenceEquals(built, f.Built), TimeSpan.FromSeconds(2));
                f.Host.Frame();
            }
            Assert.NotSame(built, f.Built);
            Assert.Empty(f.Host.UnhandledErrors);
        }
        Assert.True(outcomes.GetValueOrDefault(AutoplayOutcome.Win) > 0, "autoplay never won");
    }
}
