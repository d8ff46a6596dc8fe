using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class LevelTutorialTests
{
    /// <summary>One fight of two enemies with a barrel between them and a mirror at the side, all in view of the fight's camera.</summary>
    private static LevelLayout WithBarrel()
    {
        var layout = LevelFixture.Layout(1, 2);
        layout.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(0, 0, 15), Config = "Barrel" });
        layout.Parts[0].Mirrors.Add(new PropLayout { At = new Vector3(2.5f, 0, 12), Size = new Vector3(1.2f, 1.6f, 0.1f), Yaw = 30 });
        return layout;
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static void RunToTheFight(LevelFixture f)
    {
        f.Load();
        Assert.True(f.Host.RunUntil(() => f.Built!.Parts[0].IsFighting, TimeSpan.FromSeconds(20)));
        f.Host.RunFor(TimeSpan.FromSeconds(0.1));
    }

    [Fact]
    public void TheHandShowsUntilTheFirstPressThenTheBarrelAndMirrorHintsAndASecondPlayShowsNone()
    {
        using var f = new LevelFixture(WithBarrel);
        RunToTheFight(f);
        var tutorial = f.Built!.Tutorial;
        // Nothing was written before a hint showed.
        Assert.False(Prefs.HasKey(nameof(TutorialModel)));
        Assert.True(tutorial.HandShowing);
        Assert.Null(tutorial.HintShowing);
        // Held over the first enemy, whatever the press animation's phase.
        var enemy = ScreenOf(f.Built.Parts[0]._enemyControllers[0].AimPoint.Position);
        var ring = tutorial._handRing!.RectTransform.ScreenRect.Center;
        // (The camera rig eases on after the hand is placed in the frame.)
        Assert.True(Vector2.Distance(enemy, ring) < 12, $"ring at {ring}, enemy at {enemy}");
        f.Host.RunFor(TimeSpan.FromSeconds(3));
        Assert.True(tutorial.HandShowing);

        f.Host.PointerDown(enemy);
        Assert.False(tutorial.HandShowing);
        Assert.True(tutorial.Model!.HandShown);
        // The barrel's hint waits a while after the press: the first shots come first.
        f.Host.RunFor(TimeSpan.FromSeconds(LevelTutorial.HintDelayAfterHand - 0.3));
        Assert.Null(tutorial.HintShowing);
        f.Host.PointerUp(enemy);
        Assert.True(f.Host.RunUntil(() => tutorial.HintShowing == LevelTutorial.BarrelText, TimeSpan.FromSeconds(0.6)));
        Assert.False(tutorial.HandShowing);
        Assert.Equal("{\"HandShown\":true,\"BarrelHintShown\":true,\"MirrorHintShown\":false}", Prefs.GetString(nameof(TutorialModel)));
        // Then the mirror's, in its turn, for as long.
        f.Host.RunFor(TimeSpan.FromSeconds(LevelTutorial.HintSeconds - 0.5));
        Assert.Equal(LevelTutorial.BarrelText, tutorial.HintShowing);
        Assert.True(f.Host.RunUntil(() => tutorial.HintShowing == LevelTutorial.MirrorText, TimeSpan.FromSeconds(1)));
        f.Host.RunFor(TimeSpan.FromSeconds(LevelTutorial.HintSeconds - 0.5));
        Assert.Equal(LevelTutorial.MirrorText, tutorial.HintShowing);
        f.Host.RunFor(TimeSpan.FromSeconds(1));
        Assert.Null(tutorial.HintShowing);
        Assert.Equal("{\"HandShown\":true,\"BarrelHintShown\":true,\"MirrorHintShown\":true}", Prefs.GetString(nameof(TutorialModel)));

        // The same level again: no hand and no hint, for the whole fight.
        RunToTheFight(f);
        tutorial = f.Built!.Tutorial;
        for (var i = 0; i < 180; i++)
        {
            f.Host.Frame();
            Assert.False(tutorial.HandShowing);
            Assert.Null(tutorial.HintShowing);
        }
        Assert.Empty(f.Host.UnhandledErrors);
    }

    /// <summary>
    /// A store from before these hints (no key), a text short of members and one saying all is seen
    /// load without error; a level past the first never shows the hand.
    /// </summary>
    [Theory]
    [InlineData(null, 1, true, LevelTutorial.BarrelText)]
    [InlineData("{\"HandShown\":true}", 1, false, LevelTutorial.BarrelText)]
    [InlineData("{\"HandShown\":true,\"BarrelHintShown\":true}", 1, false, LevelTutorial.MirrorText)]
    [InlineData("{\"HandShown\":true,\"BarrelHintShown\":true,\"MirrorHintShown\":true}", 1, false, null)]
    [InlineData(null, 2, false, LevelTutorial.BarrelText)]
    public void StoredTextsFromBeforeLoadAndOnlyTheFirstLevelHasTheHand(string? stored, int level, bool hand, string? hint)
    {
        using var f = new LevelFixture(WithBarrel);
        if (stored != null) Prefs.SetString(nameof(TutorialModel), stored);
        // The second layout, saved before level numbers were kept: level 2.
        if (level > 1) Prefs.SetString(nameof(LevelsModel), $"{{\"CurLevelId\":\"{LevelCatalog.Ids[level - 1]}\"}}");
        var errors = new List<string>();
        f.Host.Engine.Log.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        RunToTheFight(f);
        Assert.Equal(level, f.Built!.Logic.LevelNumber);
        var tutorial = f.Built!.Tutorial;
        Assert.Equal(hand, tutorial.HandShowing);
        Assert.Equal(hand ? null : hint, tutorial.HintShowing);
        Assert.Empty(errors);
    }
}
