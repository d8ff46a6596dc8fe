using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

/// <summary>
/// The menu and the level's HUD laid out on phones of every shape (20:9, 16:9 small and large,
/// a tall 1080 x 2400) and in landscape windows: nothing lies over anything it is not part of, and
/// nothing reaches within a few pixels of the screen's edges.
/// </summary>
public class ScreenShapeLayoutTests
{
    /// <summary>Pixels every button, text and HUD box keeps from the screen's edges.</summary>
    private const float EdgeGap = 4;

    public static TheoryData<int, int> Phones => new() { { 360, 800 }, { 360, 640 }, { 540, 960 }, { 1080, 2400 } };

    public static TheoryData<int, int> Shapes
    {
        get
        {
            var shapes = Phones;
            shapes.Add(1280, 720);
            shapes.Add(1920, 1080);
            shapes.Add(2400, 1080);
            return shapes;
        }
    }

    /// <summary>Every button, and every text outside a button, clear of the edges and of the buttons it is not part of.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void MenuButtonsAndTextsKeepClearOfEachOtherAndOfTheEdges(int width, int height)
    {
        using var s = new MetaScene(scene: "LobbyScene");
        s.Host.Engine.GetService<Screen>().SetSize(width, height);
        s.Host.Frame();
        s.Host.Frame();
        var items = new List<UiDrawItem>();
        UiTree.CollectDrawItems(s.Host.Engine, items);

        static bool InButton(Graphic g) => g.GetComponentInParent<Button>() != null;
        var buttons = items.Where(i => i.Graphic is Image && i.Graphic.GetComponent<Button>() != null).Select(Box).ToList();
        var texts = items.Where(i => i.Graphic is Label { Text.Length: > 0 } && !InButton(i.Graphic)).Select(Box).ToList();
        Assert.Contains(buttons, b => b.Name.Contains("Play", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(buttons, b => b.Name == "Settings");
        Assert.NotEmpty(texts);

        AssertInside(buttons.Concat(texts), width, height);
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++) AssertApart(buttons[i], buttons[j]);
            foreach (var text in texts) AssertApart(buttons[i], text);
        }
    }

    /// <summary>
    /// The menu's shop on either tab, with a status line showing: its buttons and texts (the
    /// tabs, the skins or the upgrade rows, the coins, the status line, BACK and X) lie apart and
    /// inside the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Phones))]
    public void TheShopKeepsItsPiecesApartOnEitherTab(int width, int height)
    {
        using var s = new MetaScene(scene: "LobbyScene");
        s.Host.Engine.GetService<Screen>().SetSize(width, height);
        s.Host.Frame();
        var menu = GameObject.FindObjectOfType<MainMenuLogic>()!;
        s.Tap(menu._skinsShopButton!);
        var shop = menu._skinsShopUi!;
        foreach (var upgrades in new[] { false, true })
        {
            s.Tap(upgrades ? shop.upgrades!.upgradesTab! : shop.upgrades!.skinsTab!);
            s.Host.Frame();
            Assert.Equal(upgrades, shop.upgrades.Open);
            Assert.NotEqual("", upgrades ? shop.upgrades.status!.Text : shop.status!.Text);
            var items = new List<UiDrawItem>();
            UiTree.CollectDrawItems(s.Host.Engine, items);
            items = items.Where(i => i.Graphic.Transform.IsChildOf(shop.Transform)).ToList();
            var buttons = items.Where(i => i.Graphic is Image && i.Graphic.GetComponent<Button>() != null).Select(Box).ToList();
            var texts = items.Where(i => i.Graphic is Label { Text.Length: > 0 } && i.Graphic.GetComponentInParent<Button>() == null).Select(Box).ToList();
            Assert.Contains(buttons, b => b.Name == UpgradesShopScreen.UpgradesTabName);
            if (upgrades) Assert.Equal(3, buttons.Count(b => b.Name.StartsWith("Buy ", StringComparison.Ordinal)));
            else Assert.Contains(buttons, b => b.Name == "Buy Random Skin");

            AssertInside(buttons.Concat(texts), width, height);
            for (var i = 0; i < buttons.Count; i++)
            {
                for (var j = i + 1; j < buttons.Count; j++) AssertApart(buttons[i], buttons[j]);
                foreach (var text in texts) AssertApart(buttons[i], text);
            }
            // The rows' own texts stand apart from each other too.
            for (var i = 0; i < texts.Count; i++)
                for (var j = i + 1; j < texts.Count; j++) AssertApart(texts[i], texts[j]);
        }
    }

    /// <summary>
    /// The level during a fight with the player's health low, so the warning shows too: the top
    /// bar's buttons and counter boxes, the progress bar, the level title, the health bar and the
    /// warning lie apart and inside the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheLevelHudKeepsItsPiecesApartAndOffTheEdges(int width, int height)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(2));
        f.Host.Engine.GetService<Screen>().SetSize(width, height);
        f.Load();
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)));
        b.Player.Hit(b.Player, default, b.Player.CurHP - 1);
        f.Host.Frame();
        Assert.True(b.Health.IsLow);

        var canvas = b.Health.GetComponentInParent<Canvas>()!.Transform;
        var pieces = new[] { "TopBar/Back", "TopBar/Replay", "TopBar/Coins", "TopBar/Kills", "Progress", "LevelTitle", "Health", "LowHealth" }
            .Select(path => path.Split('/').Aggregate((Transform?)canvas, (t, name) => t?.Find(name)) ?? throw new InvalidOperationException($"no {path} on the HUD"))
            .Select(t => new Piece(t.GameObject.Name, t.GetComponent<RectTransform>()!.ScreenRect))
            .ToList();
        Assert.True(canvas.Find("LowHealth")!.GameObject.ActiveInHierarchy);
        AssertInside(pieces, width, height);
        for (var i = 0; i < pieces.Count; i++)
            for (var j = i + 1; j < pieces.Count; j++) AssertApart(pieces[i], pieces[j]);
    }

    /// <summary>
    /// The first level's fight of three (a boss in the middle, or not): the top bar, the progress bar,
    /// the title or the boss's bar in its place, the health bar and its low warning, the cover badge, the hand's words and
    /// the area a streak's callout swells and rises through lie apart and inside the screen, and the
    /// callout passes over none of the fight's heads.
    /// </summary>
    [Theory]
    [MemberData(nameof(Phones))]
    public void TheFightsBadgeHandWordsCalloutsAndBossBarKeepClearOfTheHudAndTheEdges(int width, int height)
    {
        foreach (var boss in new[] { false, true })
        {
            using var f = new LevelFixture(() =>
            {
                var level = LevelFixture.Layout(1, 3);
                if (boss) level.Parts[0].Enemies[1].Config = "EnemyBoss";
                return level;
            });
            f.Host.Engine.GetService<Screen>().SetSize(width, height);
            var b = f.LoadToFirstFight();
            f.Host.RunFor(TimeSpan.FromSeconds(0.2));
            Assert.True(b.Tutorial.HandShowing);
            // Low on health, so its warning shows beside the badge too.
            b.Player.Hit(b.Player, default, b.Player.CurHP - 1);
            f.Host.Frame();

            var canvas = b.Health.GetComponentInParent<Canvas>()!.Transform;
            var paths = new[] { "TopBar/Back", "TopBar/Replay", "TopBar/Coins", "TopBar/Kills", "Progress", boss ? "BossBar" : "LevelTitle", "Health", "LowHealth", "CoverBadge", "Tutorial/Hand/Caption" };
            var pieces = paths
                .Select(path => path.Split('/').Aggregate((Transform?)canvas, (t, name) => t?.Find(name)) ?? throw new InvalidOperationException($"no {path} on the HUD"))
                .ToList();
            Assert.All(pieces, t => Assert.True(t.GameObject.ActiveInHierarchy, $"{t.GameObject.Name} is hidden"));
            var boxes = pieces.Select(t => new Piece(t.GameObject.Name, t.GetComponent<RectTransform>()!.ScreenRect)).ToList();

            // Two kills within a second: the streak's callout, followed through its whole rise.
            var enemies = b.Parts[0]._enemyControllers;
            var heads = enemies.Select(e => Camera.Main!.WorldToScreenPoint(e.HeadPoint)).Select(p => new System.Numerics.Vector2(p.X, p.Y)).ToList();
            enemies[0].Hit(enemies[0], default, 10_000);
            enemies[2].Hit(enemies[2], default, 10_000);
            var callout = Assert.Single(b.Popups.Showing, l => l.Text == FightCallouts.DoubleKill);
            var area = callout.RectTransform.ScreenRect;
            for (var t = 0.0; t < HudPopups.Seconds && callout.GameObject.ActiveSelf; t += 1 / 60.0)
            {
                var r = callout.RectTransform.ScreenRect;
                area = Rect.MinMax(MathF.Min(area.X, r.X), MathF.Min(area.Y, r.Y), MathF.Max(area.XMax, r.XMax), MathF.Max(area.YMax, r.YMax));
                f.Host.Frame();
            }
            boxes.Add(new Piece("Callout", area));

            AssertInside(boxes, width, height);
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++) AssertApart(boxes[i], boxes[j]);
            foreach (var head in heads) Assert.False(area.Contains(head), $"the callout's area {area} passes over a head at {head} ({width} x {height}, boss {boss})");
        }
    }

    private sealed record Piece(string Name, Rect Rect)
    {
        public override string ToString() => $"{Name} {Rect}";
    }

    private static Piece Box(UiDrawItem i) => new(i.Graphic.GameObject.Name, i.ScreenRect);

    private static void AssertInside(IEnumerable<Piece> pieces, int width, int height)
    {
        foreach (var p in pieces)
            Assert.True(p.Rect.X >= EdgeGap && p.Rect.Y >= EdgeGap && p.Rect.XMax <= width - EdgeGap && p.Rect.YMax <= height - EdgeGap,
                $"{p} is within {EdgeGap} px of the edge of {width} x {height}");
    }

    private static void AssertApart(Piece a, Piece b)
    {
        var overlap = a.Rect.X < b.Rect.XMax - 0.5f && b.Rect.X < a.Rect.XMax - 0.5f && a.Rect.Y < b.Rect.YMax - 0.5f && b.Rect.Y < a.Rect.YMax - 0.5f;
        Assert.False(overlap, $"{a} lies over {b}");
    }
}
