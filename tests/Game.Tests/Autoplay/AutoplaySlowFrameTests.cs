/*
 * Runs the autoplay driver through complete levels and checks how they end. One test stretches
 * every frame to 0.1 or 1/3 of a second on each hand-made layout and still expects a win. The
 * other tells the driver to give up and follows the loss from the fight through the fail screen to
 * the lobby scene.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Autoplay;

/// <summary>The autoplay driver on frames far longer than a 60 Hz frame, as a loaded machine gives the window.</summary>
public class AutoplaySlowFrameTests
{
    public static TheoryData<string, double> LayoutsAndFrames()
    {
        var data = new TheoryData<string, double>();
        foreach (var id in LevelCatalog.HandMade)
            foreach (var frame in new[] { 0.1, 1 / 3.0 })
                data.Add(id, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(LayoutsAndFrames))]
    public void AutoplayWinsEveryLayoutOnLongFrames(string id, double frameSeconds)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        // The cap on a time step is set to the same length as the frame, so a lower cap can't
        // shorten the step and hide the long frame from the game.
        f.Host.Engine.Time.MaxDeltaTime = (float)frameSeconds;
        f.Host.FrameDuration = TimeSpan.FromSeconds(frameSeconds);
        f.Load();
        var driver = f.Autoplay();
        // A run that reaches no outcome within ten minutes fails here, apart from one that ends in
        // a loss, which the next assertion reports with kills and health.
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(10)), driver.Summary());
        Assert.True(driver.Outcome == AutoplayOutcome.Win, $"{id} at {frameSeconds:0.000} s frames: {driver.Summary()}, kills {f.Built!.Logic.EnemyKills}, hp {f.Built.Player.CurHP}");
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void GivingUpLosesTheLevelLeavesTheFailScreenByBackAndEndsOnTheMenu()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var driver = f.Autoplay();
        driver.GiveUp = true;
        var milestones = new List<(string Name, string? Scene)>();
        // The active scene is noted at the moment each milestone is raised, which lets the final
        // assertion show that "fail-screen" comes while GameLevel is active and "fail" only once
        // LobbyScene is.
        driver.Milestone += name => milestones.Add((name, f.Host.Engine.Scenes.ActiveScene));
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(10)));
        // Standing in the open, firing into the sky: no enemy falls, and the enemies' fire ends the level.
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Assert.Equal(0, b.Logic.EnemyKills);
        Assert.True(b.Player.IsDead);
        Assert.Equal(AutoplayOutcome.Fail, driver.Outcome);
        Assert.Equal("LobbyScene", f.Host.Engine.Scenes.ActiveScene);
        Assert.Equal([("fail-screen", "GameLevel"), ("fail", "LobbyScene")], milestones.Where(m => m.Name.StartsWith("fail")));
    }
}
