using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

/// <summary>The health the fight shows: the player's bar, flash and warning, and the bars over enemies hit.</summary>
public class HealthTests
{
    private static LevelFixture Fighting(out GameLevelScene.Built built, int enemies = 1)
    {
        var f = new LevelFixture(() => LevelFixture.Layout(1, enemiesPerPart: enemies));
        f.Load();
        built = f.Built!;
        var part = built.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        return f;
    }

    [Fact]
    public void EveryHitTakenShortensTheBarAndFlashesTheEdgesWhichThenFade()
    {
        using var f = Fighting(out var b);
        var health = b.Health;
        var max = b.Player.Config.HP;
        Assert.Equal(1f, health._fill!.FillAmount);
        Assert.All(health._edges, e => Assert.False(e.GameObject.ActiveSelf));

        b.Player.Hit(b.Player, default, max / 10);
        f.Host.Frame();
        Assert.Equal(0.9f, health._fill.FillAmount, 3);
        Assert.All(health._edges, e => Assert.True(e.GameObject.ActiveSelf && e.Color.A > 0.5f, $"edge alpha {e.Color.A}"));
        Assert.False(health._lowWarning!.GameObject.ActiveSelf);

        f.Host.RunFor(TimeSpan.FromSeconds(PlayerHealthUI.FlashSeconds + 0.05));
        Assert.All(health._edges, e => Assert.False(e.GameObject.ActiveSelf));

        // Even after a frame as long as the flash, the next frame drawn shows it at full strength.
        b.Player.Hit(b.Player, default, 1);
        f.Host.Frame(TimeSpan.FromSeconds(PlayerHealthUI.FlashSeconds));
        Assert.True(health.EdgeAlpha > 0.5f, $"edge alpha {health.EdgeAlpha} after a long frame");
        f.Host.RunFor(TimeSpan.FromSeconds(PlayerHealthUI.FlashSeconds + 0.05));

        // A second hit flashes again, however soon.
        b.Player.Hit(b.Player, default, 1);
        b.Player.Hit(b.Player, default, 1);
        f.Host.Frame();
        Assert.Equal(4, health.HitsShown);
        Assert.True(health.EdgeAlpha > 0.5f);
    }

    [Theory]
    [InlineData(0.69f, false)]
    [InlineData(0.75f, true)]
    [InlineData(1f, false)] // dead: the fail screen follows, not a warning
    public void TheLowHealthWarningShowsFromThirtyPercentUntilDeath(float lostShare, bool warned)
    {
        using var f = Fighting(out var b);
        var max = b.Player.Config.HP;
        b.Player.Hit(b.Player, default, (int)MathF.Round(max * lostShare));
        f.Host.RunFor(TimeSpan.FromSeconds(PlayerHealthUI.FlashSeconds + 0.1));
        Assert.Equal(warned, b.Health._lowWarning!.GameObject.ActiveSelf);
        Assert.Equal(warned, b.Health.IsLow);
        // The warning keeps a glow at the edges after the hit's flash is over.
        Assert.Equal(warned, b.Health._edges.All(e => e.GameObject.ActiveSelf));
    }

    [Fact]
    public void AnEnemyBarShowsOnlyOnceItIsHitFollowsItsHeadAndGoesWithItsDeath()
    {
        using var f = Fighting(out var b, enemies: 2);
        var enemies = b.Parts[0]._enemyControllers;
        f.Host.Frame();
        Assert.Equal(2, b.EnemyBars.Bars.Count);
        Assert.All(b.EnemyBars.Bars, t => Assert.False(t.Bar.GameObject.ActiveSelf));

        var hit = enemies[0];
        var max = hit.Config.HP;
        hit.Hit(b.Player, default, max / 3);
        f.Host.Frame();
        var bar = b.EnemyBars.Bars.Single(t => t.Enemy == hit);
        var other = b.EnemyBars.Bars.Single(t => t.Enemy != hit);
        Assert.True(bar.Bar.GameObject.ActiveSelf);
        Assert.False(other.Bar.GameObject.ActiveSelf);
        Assert.Equal((max - max / 3) / (float)max, bar.Fill.FillAmount, 3);

        // Over the head on the screen: the bar's centre is just above the head's screen point.
        var camera = Camera.Main!;
        var head = camera.WorldToScreenPoint(hit._headHit!.Transform.Position);
        var centre = bar.Bar.ScreenRect.Center;
        Assert.InRange(centre.X - head.X, -5, 5);
        Assert.InRange(centre.Y - head.Y, 5, 200);

        hit.Hit(b.Player, default, max);
        f.Host.Frame();
        Assert.False(bar.Bar.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHealthBarIsDrawnOverTheResultScreensDimming(bool won)
    {
        using var f = Fighting(out var b);
        if (won)
        {
            LevelFixture.KillAll(b.Parts[0]);
            Assert.True(f.Host.RunUntil(() => f.Shown<WinScreen>(), TimeSpan.FromSeconds(30)));
        }
        else
        {
            b.Player.Hit(b.Player, default, b.Player.Config.HP);
            Assert.True(f.Host.RunUntil(() => f.Shown<FailScreen>(), TimeSpan.FromSeconds(10)));
        }
        f.Host.Frame();

        // The window draws the world first, then these back to front: nothing after the bar may cover it.
        var items = UiTree.CollectDrawItems(f.Host.Engine);
        var box = items.FindIndex(i => i.Graphic == b.Health.GetComponent<Image>());
        var caption = items.FindIndex(i => i.Graphic is Label { Text: "HP" });
        Assert.True(box >= 0 && caption > box, $"bar at {box}, its label at {caption}");
        var screen = items[box].ScreenRect;
        var over = items.Skip(caption + 1).Where(i => i.Color.A > 0 && Overlap(i.ScreenRect, screen) && !IsPartOf(i.Graphic, b.Health.Transform));
        Assert.Empty(over.Select(i => i.Graphic.GameObject.Name));
        Assert.Equal(1f, items[caption].Color.A);
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static bool IsPartOf(Graphic g, Transform root)
    {
        for (var t = g.Transform; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }
}
