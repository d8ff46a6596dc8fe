/*
 * Plays small built levels through to their win or fail screen and checks what the player then
 * meets: taps, visibility, text layout, the tip, the rescue count and the low-health warning. Each
 * test builds its own LevelFixture from a layout, loads it, and reads the objects under test from
 * the fixture's Built, which is why Load comes first. Win and Lose carry a loaded level to its end
 * by waiting for fights and dealing the damage directly. One test runs no level and only parses
 * layout text.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

/// <summary>The win and fail screens as a player meets them: taps through the pointer, what stays in view, the tip.</summary>
public class LevelScreensTests
{
    /// <summary>
    /// Parts are cleared in order, and each is waited for because its fight has to be on before its
    /// enemies are killed. Every wait has a 30-second limit, so a level that stalls fails here
    /// rather than in the caller's checks.
    /// </summary>
    private static void Win(LevelFixture f)
    {
        foreach (var part in f.Built!.Parts)
        {
            Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(30)));
            LevelFixture.KillAll(part);
        }
        Assert.True(f.Host.RunUntil(f.Shown<WinScreen>, TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Clears the fights before the zero-based index part, then kills the player in that one. With
    /// part 0 the loop is skipped and the first fight is lost; with part 1 one fight is won first.
    /// </summary>
    private static void Lose(LevelFixture f, int part = 0)
    {
        var b = f.Built!;
        for (var i = 0; i < part; i++)
        {
            Assert.True(f.Host.RunUntil(() => b.Parts[i].IsFighting, TimeSpan.FromSeconds(30)));
            LevelFixture.KillAll(b.Parts[i]);
        }
        Assert.True(f.Host.RunUntil(() => b.Parts[part].IsFighting, TimeSpan.FromSeconds(30)));
        b.Player.Hit(b.Player, default, 10_000);
        Assert.True(f.Host.RunUntil(f.Shown<FailScreen>, TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData(true, "Back", "LobbyScene")]
    [InlineData(true, "Replay", "GameLevel")]
    [InlineData(false, "Back", "LobbyScene")]
    [InlineData(false, "Replay", "GameLevel")]
    public void TheTopBarButtonsTakeTapsOverTheResultScreens(bool won, string button, string scene)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var b = f.Built!;
        if (won) Win(f);
        else Lose(f);
        f.Host.RunFor(TimeSpan.FromSeconds(1));

        var target = button == "Back" ? b.Back : b.Replay;
        f.Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Frame();
        Assert.Equal(scene, f.Host.Engine.Scenes.ActiveScene);
        // Replay loads a scene of the same name, so the name alone can't show that anything
        // happened; a different built level does.
        if (scene == "GameLevel") Assert.NotSame(b, f.Built);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void TheWinCardLeavesTheDancingPlayerInView()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        Win(f);
        f.Host.RunFor(TimeSpan.FromSeconds(1.5));
        var b = f.Built!;
        Assert.Equal(AnimationState.Dance, b.Player.CurAnimState);
        var card = b.Win.Transform.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var camera = Camera.Main!;
        // Several points of the body are tested, since a card could leave the head clear and still
        // cover the rest.
        foreach (var point in new[] { b.Player._headHit!.Transform.Position, b.Player.Transform.Position, b.Player._bodyHit[0].Transform.Position })
        {
            var p = camera.WorldToScreenPoint(point);
            var screen = f.Host.Engine.GetService<Screen>();
            // Z must be positive because a point behind the camera can still project to X and Y
            // within the screen.
            Assert.True(p.Z > 0 && p.X > 0 && p.X < screen.Width && p.Y > 0 && p.Y < screen.Height, $"{point} is off the screen at {p}");
            Assert.False(card.Contains(new Vector2(p.X, p.Y)), $"the card {card} covers {p}");
        }
    }

    /// <summary>The rescues' line of the win card, with its loss showing: its words lie apart and well inside the card.</summary>
    [Fact]
    public void TheRescuesLineStaysApartAndInsideTheWinCard()
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1);
            // Without a rescue in the layout the line stays off the card, and there would be
            // nothing to measure.
            level.Parts[0].Rescues.Add(new PropLayout { At = new Vector3(1, 0, 7), Yaw = 180 });
            return level;
        });
        f.Load();
        Win(f);
        var win = f.Built!.Win;
        // The loss is set straight on the screen, so the number need not match the layout's single
        // rescue. The frame after it runs before the boxes are read.
        win.ShowRescuesLost(2);
        f.Host.Frame();
        var card = win.Transform.Find("Panel")!.GetComponent<RectTransform>()!;
        var row = card.Transform.Find("Neutrals")!;
        var words = new[] { "Caption", "Count", "Lost" }.Select(n => row.Find(n)!.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        Assert.True(row.Find("Lost")!.GameObject.ActiveInHierarchy);
        // A fortieth of the card's width on each side: a card 400 pixels wide keeps 10 clear.
        var margin = card.ScreenRect.Width / 40;
        foreach (var w in words)
            Assert.True(w.X >= card.ScreenRect.X + margin && w.XMax <= card.ScreenRect.XMax - margin, $"{w} reaches the edge of the card {card.ScreenRect}");
        // The words share a row, so only their horizontal spans are compared, each pair once. Half
        // a pixel of overlap is forgiven: a word ending at 100.4 beside one starting at 100
        // passes.
        for (var i = 0; i < words.Length; i++)
            for (var j = i + 1; j < words.Length; j++)
                Assert.False(words[i].X < words[j].XMax - 0.5f && words[j].X < words[i].XMax - 0.5f, $"{words[i]} lies over {words[j]}");
    }

    [Theory]
    [InlineData("barrels", FailScreen.BarrelsHint)]
    [InlineData("mirror", FailScreen.MirrorHint)]
    [InlineData("none", FailScreen.HeadHint)]
    public void TheFailTipNamesWhatTheLostFightHas(string has, string hint)
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(2);
            // The first fight always has a barrel, so the tip must come from the second.
            level.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(3, 0, 16), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            var second = level.Parts[1];
            // For "none" neither prop is added, so the second fight has nothing to name and the
            // head hint is expected.
            if (has == "barrels") second.Explodables.Add(new PropLayout { At = new Vector3(3, 0, 20), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            if (has == "mirror") second.Mirrors.Add(new PropLayout { At = new Vector3(-4, 0, 20), Size = new Vector3(0.2f, 2f, 2f) });
            return level;
        });
        f.Load();
        Lose(f, part: 1);
        Assert.Equal(hint, f.Built!.Fail._hintText!.Text);
    }
}

/// <summary>
/// Rescues from layout text to win screen, and the low-health warning's end with the fight.
/// </summary>
public class RescueTests
{
    [Fact]
    public void ARescueByTheRouteIsCountedOnceOnTheWinScreen()
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1);
            // Beside the final run (x 0, z 4 to 10), and one far off it that is never reached.
            level.Parts[0].Rescues.Add(new PropLayout { At = new Vector3(1, 0, 7), Yaw = 180 });
            level.Parts[0].Rescues.Add(new PropLayout { At = new Vector3(6, 0, 7) });
            return level;
        });
        f.Load();
        var b = f.Built!;
        var near = b.Logic._rescues[0];
        var far = b.Logic._rescues[1];
        // The count's row shows from the start because the layout has rescues, before anyone is
        // rescued.
        Assert.True(b.Win._collectedNeutralsText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(near.IsRescued);

        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)));
        LevelFixture.KillAll(b.Parts[0]);
        Assert.True(f.Host.RunUntil(f.Shown<WinScreen>, TimeSpan.FromSeconds(30)));
        Assert.True(near.IsRescued);
        Assert.False(far.IsRescued);
        // The level holds two rescues, so "1" shows that those reached are counted, not those
        // placed.
        Assert.Equal("1", b.Win._collectedNeutralsText.Text);
    }

    [Fact]
    public void WithoutRescuesTheCountStaysOffTheCard()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        Assert.False(f.Built!.Win._collectedNeutralsText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheLayoutFileReadsRescuesAndRefusesUnknownKeysInThem()
    {
        const string level = """
            { "paths": { "a": [[0,0,0],[0,0,4]], "b": [[0,0,4],[0,0,8]] }, "winPath": "b",
              "parts": [ { "path": "a", "rescues": [ { "at": [1, 0, 6], "yaw": 90 } ] } ] }
            """;
        var read = LevelLayoutLoader.Parse("t.json", level).Parts[0].Rescues.Single();
        Assert.Equal((new Vector3(1, 0, 6), 90f), (read.At, read.Yaw));
        // Renaming the key leaves valid JSON, so the refusal is about the key itself. The message
        // must give the path to the entry, with zero-based indexes.
        var e = Assert.Throws<LevelLayoutException>(() => LevelLayoutLoader.Parse("t.json", level.Replace("\"yaw\"", "\"size\"")));
        Assert.Contains("parts[0].rescues[0]", e.Message);
    }

    /// <summary>
    /// The low-health warning and its red glow belong to the fight: on in it, gone with its end,
    /// so the win screen shows neither.
    /// </summary>
    [Fact]
    public void TheLowHealthWarningEndsWithTheFight()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)));
        // Takes all but one point: from 100 the hit is 99, leaving the player alive but low.
        b.Player.Hit(b.Player, default, b.Player.CurHP - 1);
        f.Host.RunFor(TimeSpan.FromSeconds(1));
        var warning = b.Health._lowWarning!.GameObject;
        Assert.True(warning.ActiveInHierarchy);
        Assert.True(b.Health.EdgeAlpha > 0);

        // Nothing here heals the player, so the warning has to go because the fight ended, not
        // because health rose.
        LevelFixture.KillAll(b.Parts[0]);
        Assert.True(f.Host.RunUntil(f.Shown<WinScreen>, TimeSpan.FromSeconds(30)));
        f.Host.RunFor(TimeSpan.FromSeconds(1));
        Assert.False(warning.ActiveInHierarchy);
        Assert.Equal(0f, b.Health.EdgeAlpha);
        Assert.All(b.Health._edges, e => Assert.False(e.GameObject.ActiveInHierarchy));
    }
}
