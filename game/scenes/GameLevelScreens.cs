using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The level's HUD and screens for <see cref="GameLevelScene"/>: the drag area and aim marker, the
/// top bar with BACK, REPLAY and the counters, the progress bar and level title, the player's and
/// the enemies' health bars, the hit flash at the edges, the win and fail cards and the reward window.
/// </summary>
internal static class GameLevelScreens
{
    internal sealed class Ui
    {
        public required Canvas Canvas;
        public required DragListener Drag;
        public required RectTransform Marker;
        public required Button Replay, Back;
        public required WinScreen Win;
        public required FailScreen Fail;
        public required CoinsCounterUI Coins;
        public required KillsCounterUI Kills;
        public required LevelProgressUI Progress;
        public required Label LevelTitle;
        public required RewardMultiplyerUI Reward;
        public required PlayerHealthUI Health;
        public required RectTransform EnemyBars;
        public required HudPopups Popups;
    }

    internal static Ui Hud(int partCount, int number)
    {
        var canvas = RootCanvas("Canvas");
        // The drag area is first, so the buttons drawn over it take their own presses.
        var area = Stretched("DragArea", canvas);
        area.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var drag = area.GameObject.AddComponent<DragListener>();
        drag._ForcePointerDownDragStart = true;
        var marker = EffectLook.AimMarker(canvas);
        // Under everything else of the HUD: the enemies' bars, then the hit flash at the edges.
        var enemyBars = UiFactory.CreateStretched("EnemyBars", canvas);
        var edges = HitEdges(canvas);

        var top = TopBand("TopBar", canvas, TopBarHeight);
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        var back = Button("Back", top, "BACK", new Vector2(130, 0), new Vector2(220, 100), Muted, 40, left);
        var replay = Button("Replay", top, "REPLAY", new Vector2(-130, 0), new Vector2(220, 100), Secondary, 40, right);

        // Wide enough for six digits and their group space beside the icon.
        var coinsBox = CounterBox("Coins", top, new Vector2(-95, 0), new Vector2(300, 90), Coin, 54, out var coinsText);
        var coins = coinsBox.GameObject.AddComponent<CoinsCounterUI>();
        coins._text = coinsText;
        var killsBox = CounterBox("Kills", top, new Vector2(180, 0), new Vector2(190, 90), EnemyMark, 50, out var killsText);
        var kills = killsBox.GameObject.AddComponent<KillsCounterUI>();
        kills._counter = killsText;

        var progress = ProgressBar(canvas, partCount);
        var titleBox = Panel("LevelTitle", canvas, Ink.WithAlpha(0.5f), false, new Vector2(0, -255), new Vector2(240, 60), new Vector2(0.5f, 1)).RectTransform;
        var title = Label("Text", titleBox, $"LEVEL {number}", 40, Vector2.Zero, new Vector2(240, 60), Text);
        // Past the generated catalogue's end it comes round again, harder: the step shows under the title.
        if (LevelCatalog.StepOf(number) is var step and > 0)
            Label("Step", titleBox, $"DIFFICULTY {step + 1}", 26, new Vector2(0, -50), new Vector2(240, 40), Warm);

        // The win card sits high and the dimming is light, so the dance below stays in view.
        var win = ResultPanel<WinScreen>(canvas, "WinScreen", "LEVEL COMPLETE", Success, 0.2f, WinCard, top: true, out var winBody);
        CardLabel("KillsCaption", winBody, "ENEMIES DOWN", 40, new Vector2(0, 125), new Vector2(700, 60));
        win._killedEnemyesText = CardLabel("Kills", winBody, "0", 60, new Vector2(0, 65), new Vector2(700, 80));
        CardLabel("CoinsCaption", winBody, "COINS PICKED UP", 30, new Vector2(-190, 5), new Vector2(380, 50));
        win._collectedCoinsText = CardLabel("Coins", winBody, "0", 48, new Vector2(-190, -45), new Vector2(380, 64));
        CardLabel("RewardCaption", winBody, "LEVEL REWARD", 30, new Vector2(190, 5), new Vector2(380, 50));
        win._levelRewardText = CardLabel("Reward", winBody, "+0", 48, new Vector2(190, -45), new Vector2(380, 64));
        var neutrals = Rect("Neutrals", winBody, new Vector2(0.5f, 0.5f), new Vector2(0, -105), new Vector2(700, 50));
        win._collectedNeutralsText = CardLabel("Count", neutrals, "0", 30, new Vector2(40, 0), new Vector2(120, 50));
        CardLabel("Caption", neutrals, "RESCUED", 30, new Vector2(-170, 0), new Vector2(300, 50));
        // Beside the count, only when the player's own fire hit someone to rescue; clear of the card's edge.
        win._rescuesLostText = Label("Lost", neutrals, WinScreen.RescuesLostText(1), 28, new Vector2(255, 0), new Vector2(290, 50), HurtRed);
        win._rescuesLostText.GameObject.SetActive(false);
        win._nextButton = Button("Next", winBody, "NEXT", new Vector2(0, -195), new Vector2(480, 120), Secondary, 56);

        var fail = ResultPanel<FailScreen>(canvas, "FailScreen", "YOU DIED", Failure, 0.55f, new Vector2(860, 760), top: false, out var failBody);
        fail._hintText = CardLabel("Hint", failBody, FailScreen.BarrelsHint, 38, new Vector2(0, 80), new Vector2(780, 130));
        fail._restartButton = Button("Restart", failBody, "TRY AGAIN", new Vector2(0, -110), new Vector2(520, 140), Secondary, 60);
        fail._againButton = Button("Skip", failBody, "SKIP LEVEL", new Vector2(0, -270), new Vector2(520, 120), Warm, 44);
        TextOf(fail._againButton).RectTransform.AnchoredPosition = new Vector2(-40, 0);
        Picture("Coin", fail._againButton, Icon("coins"), new Vector2(170, 0), new Vector2(56, 56));
        fail._againCost = Label("Cost", fail._againButton, "", 40, new Vector2(215, 0), new Vector2(80, 60), Gold);

        // Over the result screens' dimming, so the bar reads the same on the fail screen over whatever lies under it.
        var health = HealthBar(canvas, edges);

        // Pop-ups ("+10", HEADSHOT) over the fight and its bars, under the result screens' cards.
        var popups = Stretched("Popups", canvas).GameObject.AddComponent<HudPopups>();
        popups._canvas = canvas;
        popups.Transform.SetSiblingIndex(win.Transform.GetSiblingIndex());

        var reward = MetaScreens.BuildRewardMultiplier(canvas.GameObject.GetComponent<RectTransform>()!, marker: true);

        return new Ui
        {
            Canvas = canvas, Drag = drag, Marker = marker, Replay = replay, Back = back, Win = win, Fail = fail, Coins = coins, Kills = kills,
            Progress = progress, LevelTitle = title, Reward = reward, Health = health, EnemyBars = enemyBars, Popups = popups,
        };
    }

    /// <summary>The red of the hit flash, the low-health warning and the enemies' bars.</summary>
    internal static readonly Color HurtRed = Color.FromHex("#FF3A30");

    /// <summary>Height of the top bar; the result screens' dimming starts under it, so BACK and REPLAY stay pressable.</summary>
    internal const float TopBarHeight = 170;

    /// <summary>The win card's size; it hangs this far under the top bar.</summary>
    internal static readonly Vector2 WinCard = new(860, 580);

    internal const float WinCardInset = 130;

    /// <summary>The four edge strips the hit flash lights, hidden until a hit.</summary>
    private static Image[] HitEdges(Canvas canvas) => EdgeStrips("HitEdge", canvas, 70);

    /// <summary>Four red strips <paramref name="thick"/> units wide along the edges of <paramref name="parent"/>, hidden.</summary>
    internal static Image[] EdgeStrips(string name, Component parent, float thick)
    {
        var edges = new List<Image>();
        foreach (var (min, max, pivot, size) in new (Vector2, Vector2, Vector2, Vector2)[]
        {
            (new(0, 0), new(0, 1), new(0, 0.5f), new(thick, 0)),
            (new(1, 0), new(1, 1), new(1, 0.5f), new(thick, 0)),
            (new(0, 0), new(1, 0), new(0.5f, 0), new(0, thick)),
            (new(0, 1), new(1, 1), new(0.5f, 1), new(0, thick)),
        })
        {
            var edge = UiFactory.CreateRect(name, parent, min, max, Vector2.Zero, size, pivot).GameObject.AddComponent<Image>();
            edge.Color = HurtRed.WithAlpha(0);
            edge.RaycastTarget = false;
            edge.GameObject.SetActive(false);
            edges.Add(edge);
        }
        return edges.ToArray();
    }

    /// <summary>
    /// The player's health bar at the bottom (its fill is <see cref="HealthFill"/> canvas units
    /// wide, starting at <see cref="HealthFillLeft"/> from the centre) and the low-health label over it.
    /// Nearly opaque, so a body lying under it never shows through its label.
    /// </summary>
    private static PlayerHealthUI HealthBar(Canvas canvas, Image[] edges)
    {
        var box = Panel("Health", canvas, Ink.WithAlpha(0.85f), false, new Vector2(0, HealthBarY), new Vector2(660, 64), new Vector2(0.5f, 0)).RectTransform;
        box.GetComponent<Image>()!.RaycastTarget = false;
        Label("Caption", box, "HP", 36, new Vector2(-280, 0), new Vector2(80, 64), Text);
        var back = Swatch("Back", box, Ink, new Vector2(HealthFillLeft + HealthFill / 2, 0), new Vector2(HealthFill, 32));
        var fill = UiFactory.CreateStretched("Fill", back).GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var low = Label("LowHealth", canvas, "LOW HEALTH", 48, new Vector2(0, HealthBarY + 80), new Vector2(600, 70), HurtRed, new Vector2(0.5f, 0));
        low.GameObject.SetActive(false);
        var health = box.GameObject.AddComponent<PlayerHealthUI>();
        health._fill = fill;
        health._edges = edges;
        health._lowWarning = low;
        return health;
    }

    /// <summary>Canvas units from the bottom to the centre of the health bar.</summary>
    internal const float HealthBarY = 150;

    internal const float HealthFill = 540, HealthFillLeft = -230;

    /// <summary>A bar for every enemy of the level, under the rest of the HUD, shown once its enemy is hit.</summary>
    internal static EnemyHealthBars EnemyBars(Ui ui, List<LevelPart> parts)
    {
        var bars = ui.Canvas.GameObject.AddComponent<EnemyHealthBars>();
        bars._canvas = ui.Canvas;
        foreach (var enemy in parts.SelectMany(p => p._enemyControllers))
        {
            var bar = UiFactory.CreateRect("EnemyHealth", ui.EnemyBars, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 22));
            var back = bar.GameObject.AddComponent<Image>();
            back.Color = Ink.WithAlpha(0.8f);
            back.RaycastTarget = false;
            var fillRect = UiFactory.CreateRect("Fill", bar, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
            var fill = fillRect.GameObject.AddComponent<Image>();
            fill.Color = HurtRed;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            bars.Track(enemy, bar, fill);
        }
        return bars;
    }

    /// <summary>A see-through box on the top bar with an icon swatch on its left and a count beside it.</summary>
    private static RectTransform CounterBox(string name, RectTransform top, Vector2 at, Vector2 size, Color icon, float iconSize, out Label count)
    {
        var box = Panel(name, top, Ink.WithAlpha(0.6f), stretch: false, position: at, size: size).RectTransform;
        Swatch("Icon", box, icon, new Vector2(45, 0), new Vector2(iconSize, iconSize), new Vector2(0, 0.5f));
        count = Label("Count", box, "0", 50, new Vector2(35, 0), new Vector2(size.X - 70, size.Y), Text);
        return box;
    }

    /// <summary>
    /// A thin bar under the top bar, one notch per fight, filling as the enemies fall; the last
    /// notch sits at the end, where the cleared level leaves the bar full.
    /// </summary>
    private static LevelProgressUI ProgressBar(Canvas canvas, int partCount)
    {
        const float width = 600;
        var rt = Panel("Progress", canvas, Ink.WithAlpha(0.5f), false, new Vector2(0, -200), new Vector2(width, 26), new Vector2(0.5f, 1)).RectTransform;
        var fill = Stretched("Fill", rt).GameObject.AddComponent<Image>();
        fill.Color = Coin;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = rt.GameObject.AddComponent<LevelProgressUI>();
        bar._progress = fill;
        var done = new List<GameObject>();
        var skulls = new List<GameObject>();
        for (var i = 1; i <= partCount; i++)
        {
            var at = new Vector2(width * i / partCount - width / 2, 0);
            var skull = Swatch("Step", rt, EnemyMark, at, new Vector2(34, 34));
            skulls.Add(skull.GameObject);
            done.Add(Swatch("Done", skull, Success, Vector2.Zero, new Vector2(22, 22)).GameObject);
        }
        bar._steps_skull = skulls.ToArray();
        bar._steps_done = done.ToArray();
        return bar;
    }

    /// <summary>
    /// A result screen: a dimming that takes the presses below the top bar (so the bar's BACK and
    /// REPLAY keep working) and a card with a coloured title band, centred or hung from the top.
    /// </summary>
    private static T ResultPanel<T>(Canvas canvas, string name, string title, Color accent, float dim, Vector2 card, bool top,
        out RectTransform body) where T : BaseUI, new()
    {
        var root = UiFactory.CreateRect(name, canvas, Vector2.Zero, Vector2.One, new Vector2(0, -TopBarHeight / 2), new Vector2(0, -TopBarHeight));
        root.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, dim);
        body = top
            ? UiFactory.CreateRect("Panel", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -WinCardInset), card, new Vector2(0.5f, 1))
            : Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0, TopBarHeight / 2), card);
        body.GameObject.AddComponent<Image>().Color = Paper;
        var band = TopBand("Title", body, top ? 120 : 170);
        band.GameObject.AddComponent<Image>().Color = accent;
        var heading = band.GameObject.AddComponent<Label>();
        heading.Text = title;
        heading.FontSize = top ? 64 : 76;
        heading.Color = Text;
        return Hidden(root.GameObject.AddComponent<T>());
    }

    private static Label CardLabel(string name, RectTransform body, string text, float size, Vector2 at, Vector2 box) =>
        Label(name, body, text, size, at, box, Ink);
}
