using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// Builds the "GameLevel" scene from the current layout of the run (<see cref="LevelCatalog"/>, the
/// levels model's current id; files in resources levels/, the first is levels/GameLevel.json): floor and
/// route, the parts with their enemies behind cover, barrels, crates and mirrors, the player, the
/// camera rig, the HUD (coins, kills, replay and back) and the win and fail screens, all wired to
/// the session.
/// </summary>
public static class GameLevelScene
{
    public const string LayoutResource = "levels/GameLevel";

    /// <summary>What the builder made, for tests and the autoplay driver.</summary>
    public sealed class Built
    {
        public required GameLogic Logic;
        public required PlayerShootController Player;
        public required CameraController CameraRig;
        public required DragListener Drag;
        public required List<LevelPart> Parts;
        public required WinScreen Win;
        public required FailScreen Fail;
        public required Button Replay, Back;
        public required Label LevelTitle;
        public required RewardMultiplyerUI Reward;
        public required CoinCollector Coins;
        public required PlayerHealthUI Health;
        public required EnemyHealthBars EnemyBars;
    }

    public static void Build(EngineContext engine)
    {
        var levels = LevelsModel.Stored();
        Build(engine, LevelCatalog.Resource(levels.PlayingId(engine)), levels.PlayingNumber(engine));
    }

    public static Built Build(EngineContext engine, string layoutResource, int number = 1) =>
        Build(engine, LevelLayoutLoader.Load(layoutResource), number);

    /// <summary>Builds the level of <paramref name="layout"/>; the HUD calls it level <paramref name="number"/>.</summary>
    public static Built Build(EngineContext engine, LevelLayout layout, int number = 1)
    {
        NameLayers();
        var render = engine.GetService<RenderSettings>();
        render.Background = Color.FromHex("#9FD3F0");
        render.Ambient = new Color(0.5f, 0.5f, 0.55f);
        var light = new GameObject("Light");
        light.Transform.Forward = new Vector3(0.35f, -1f, 0.55f);
        light.AddComponent<DirectionalLight>().Intensity = 0.9f;

        PropLook.Floor(layout.FloorLength, layout.FloorWidth);
        var paths = new Dictionary<string, PathCursor>(StringComparer.Ordinal);
        PathCursor Cursor(string name)
        {
            if (paths.TryGetValue(name, out var c)) return c;
            var go = new GameObject("Path " + name);
            go.AddComponent<SplinePath>().SetPoints(layout.Paths[name]);
            return paths[name] = go.AddComponent<PathCursor>();
        }
        foreach (var part in layout.Parts) PropLook.Route(layout.Paths[part.Path]);
        PropLook.Route(layout.Paths[layout.WinPath]);

        var effects = new Effects();
        var rig = CameraRig(layout.PlayerStart);
        var ui = Hud(layout.Parts.Count, number);
        var player = Player(layout, effects);

        var parts = new List<LevelPart>();
        for (var i = 0; i < layout.Parts.Count; i++)
            parts.Add(Part(i, layout.Parts[i], Cursor(layout.Parts[i].Path), Cursor, player, rig, ui, effects));

        var collector = Coins(layout, player);
        var enemyBars = EnemyBars(ui, parts);
        var rescues = layout.Parts.SelectMany(p => p.Rescues).Select(r => Rescue(r, player)).ToList();
        // The rescued count is on the card only where the layout has someone to rescue.
        ui.Win._collectedNeutralsText!.Transform.Parent!.GameObject.SetActive(rescues.Count > 0);

        var logic = Authored<GameLogic>("GameLogic", logic =>
        {
            logic._replayButton = ui.Replay;
            logic._backButton = ui.Back;
            logic._winScreen = ui.Win;
            logic._failScreen = ui.Fail;
            logic._cameraController = rig;
            logic._playerShootController = player;
            logic._levelParts = parts.ToArray();
            logic._winPath = Cursor(layout.WinPath);
            logic._coinCollector = collector;
            logic._rewardMultiplyerUi = ui.Reward;
            logic._playerHealthUi = ui.Health;
            logic._enemyHealthBars = enemyBars;
            logic._failHints = layout.Parts.Select(FailScreen.HintFor).ToArray();
            logic._rescues = rescues;
        });

        var hud = ui.Canvas.GameObject.AddComponent<GameLevelHud>();
        hud._logic = logic;
        hud._coins = ui.Coins;
        hud._kills = ui.Kills;
        hud._progress = ui.Progress;
        hud._parts = parts;
        return new Built
        {
            Logic = logic, Player = player, CameraRig = rig, Drag = ui.Drag, Parts = parts,
            Win = ui.Win, Fail = ui.Fail, Replay = ui.Replay, Back = ui.Back, LevelTitle = ui.LevelTitle,
            Reward = ui.Reward, Coins = collector, Health = ui.Health, EnemyBars = enemyBars,
        };
    }

    /// <summary>Spacing of the coins along each run, in world units.</summary>
    public const float CoinSpacing = 1.6f;

    /// <summary>
    /// Coins in a line along every run of the route (into each part and the final run), on the
    /// path itself so running it picks them all up; a little clear of both ends.
    /// </summary>
    private static CoinCollector Coins(LevelLayout layout, PlayerShootController player)
    {
        var collector = new GameObject("Coins").AddComponent<CoinCollector>();
        collector._player = player.Transform;
        collector._pickupEffect = EffectLook.CoinPickup();
        foreach (var name in layout.Parts.Select(p => p.Path).Append(layout.WinPath).Distinct())
        {
            var go = new GameObject("Coin Path " + name);
            var path = go.AddComponent<SplinePath>();
            path.SetPoints(layout.Paths[name]);
            for (var d = 2f; d <= path.Length - 1.5f; d += CoinSpacing)
            {
                var coin = PropLook.Coin(path.GetPointAtDistance(d), 0.6f);
                coin.Transform.SetParent(collector.Transform, true);
                collector._coins.Add(coin);
            }
            GameObject.Destroy(go);
        }
        return collector;
    }

    private static void NameLayers()
    {
        LayerMask.SetLayerName(LevelLayers.Enemy, "Enemy");
        LayerMask.SetLayerName(LevelLayers.Player, "Player");
        LayerMask.SetLayerName(LevelLayers.Cover, "Cover");
        LayerMask.SetLayerName(LevelLayers.Mirror, "Mirror");
        LayerMask.SetLayerName(LevelLayers.Explodable, "Explodable");
        LayerMask.SetLayerName(LevelLayers.Neutral, "Neutral");
    }

    /// <summary>Effect and bullet templates shared by the whole level.</summary>
    private sealed class Effects
    {
        public readonly GameObject Impact = EffectLook.WallImpact();
        public readonly GameObject Blood = EffectLook.BloodHit();
        public readonly GameObject PlayerHit = EffectLook.PlayerHit();
        public readonly GameObject Ricochet = EffectLook.Ricochet();
        public readonly Dictionary<string, BulletController> Bullets = new(StringComparer.Ordinal);

        public BulletController Bullet(string configId, bool fromPlayer)
        {
            var key = configId + (fromPlayer ? "/player" : "/enemy");
            if (Bullets.TryGetValue(key, out var b)) return b;
            var go = GameObject.CreateTemplate("Bullet " + configId);
            var color = fromPlayer ? Color.FromHex("#FFE45C") : Color.FromHex("#FF5A3C");
            var trail = EffectLook.Bullet(go, color);
            var bullet = go.AddComponent<BulletController>();
            bullet._configId = configId;
            bullet._trace = trail;
            bullet._mirrorlayerMask = LevelLayers.Mask(LevelLayers.Mirror);
            bullet._targetlayerMask = fromPlayer
                ? LevelLayers.Mask(LevelLayers.Default, LevelLayers.Enemy, LevelLayers.Cover, LevelLayers.Explodable, LevelLayers.Neutral)
                : LevelLayers.Mask(LevelLayers.Default, LevelLayers.Player, LevelLayers.Cover, LevelLayers.Neutral);
            foreach (var layer in new[] { LevelLayers.Default, LevelLayers.Cover, LevelLayers.Neutral, LevelLayers.Explodable })
                bullet._hitEffectByLayers.Add(new HitEffectByLayer { Layer = LayerMask.FromLayer(layer), EffectPrefab = Impact });
            return Bullets[key] = bullet;
        }
    }

    private static CameraController CameraRig(Vector3 start)
    {
        var pivot = new GameObject("CameraRig");
        return Configure(pivot, () => Rig(pivot, start));
    }

    private static CameraController Rig(GameObject pivot, Vector3 start)
    {
        pivot.Transform.Position = new Vector3(0, start.Y, start.Z);
        pivot.Transform.EulerAngles = new Vector3(12, 0, 0);
        var eye = Shapes.Child("Camera", pivot.Transform, new Vector3(0, 3.1f, -5.2f), new Vector3(10, 0, 0));
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62;
        var rig = pivot.AddComponent<CameraController>();
        rig._aim = pivot.Transform;
        rig._camera = camera;
        rig._waichSpeed = 4f;
        rig._sourceAimXpos = 0;
        rig._sourceAimRotXpos = 12;
        rig._enemyKillCameraPosition = new Vector3(0.6f, 1.8f, -4.2f);
        rig._enemyKillAimRotXpos = 6;
        rig._killViewBlockers = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral);
        return rig;
    }

    private sealed class Ui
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
    }

    private static Ui Hud(int partCount, int number)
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

        // The win card sits high and the dimming is light, so the dance below stays in view.
        var win = ResultPanel<WinScreen>(canvas, "WinScreen", "LEVEL COMPLETE", Success, 0.2f, WinCard, top: true, out var winBody);
        CardLabel("KillsCaption", winBody, "ENEMIES DOWN", 40, new Vector2(0, 125), new Vector2(700, 60));
        win._killedEnemyesText = CardLabel("Kills", winBody, "0", 60, new Vector2(0, 65), new Vector2(700, 80));
        CardLabel("CoinsCaption", winBody, "COINS PICKED UP", 30, new Vector2(-190, 5), new Vector2(380, 50));
        win._collectedCoinsText = CardLabel("Coins", winBody, "0", 48, new Vector2(-190, -45), new Vector2(380, 64));
        CardLabel("RewardCaption", winBody, "LEVEL REWARD", 30, new Vector2(190, 5), new Vector2(380, 50));
        win._levelRewardText = CardLabel("Reward", winBody, "+0", 48, new Vector2(190, -45), new Vector2(380, 64));
        var neutrals = Rect("Neutrals", winBody, new Vector2(0.5f, 0.5f), new Vector2(0, -105), new Vector2(700, 50));
        win._collectedNeutralsText = CardLabel("Count", neutrals, "0", 30, new Vector2(120, 0), new Vector2(200, 50));
        CardLabel("Caption", neutrals, "RESCUED", 30, new Vector2(-80, 0), new Vector2(300, 50));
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

        var reward = MetaScreens.BuildRewardMultiplier(canvas.GameObject.GetComponent<RectTransform>()!);

        return new Ui
        {
            Canvas = canvas, Drag = drag, Marker = marker, Replay = replay, Back = back, Win = win, Fail = fail, Coins = coins, Kills = kills,
            Progress = progress, LevelTitle = title, Reward = reward, Health = health, EnemyBars = enemyBars,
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
    private static Image[] HitEdges(Canvas canvas)
    {
        const float thick = 70;
        var edges = new List<Image>();
        foreach (var (min, max, pivot, size) in new (Vector2, Vector2, Vector2, Vector2)[]
        {
            (new(0, 0), new(0, 1), new(0, 0.5f), new(thick, 0)),
            (new(1, 0), new(1, 1), new(1, 0.5f), new(thick, 0)),
            (new(0, 0), new(1, 0), new(0.5f, 0), new(0, thick)),
            (new(0, 1), new(1, 1), new(0.5f, 1), new(0, thick)),
        })
        {
            var edge = UiFactory.CreateRect("HitEdge", canvas, min, max, Vector2.Zero, size, pivot).GameObject.AddComponent<Image>();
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
    private static EnemyHealthBars EnemyBars(Ui ui, List<LevelPart> parts)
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
    /// A thin bar under the top bar, one notch per fight, filling as the enemies fall. The bar's
    /// steps are 0.3 of it each, so the notches sit at the share of the 0.9 the fights fill.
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
            var at = new Vector2(width * GameLevelHud.FullBar * i / partCount - width / 2, 0);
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

    private static PlayerShootController Player(LevelLayout layout, Effects effects)
    {
        var go = new GameObject("Player") { Layer = LevelLayers.Player };
        return Configure(go, () => Player(go, layout, effects));
    }

    private static PlayerShootController Player(GameObject go, LevelLayout layout, Effects effects)
    {
        go.Transform.Position = layout.PlayerStart;
        var parts = CharacterLook.Build(go, CharacterColors.Player);
        // The worn skin paints the body only; head and gun keep their colours, as in the menu.
        var skin = go.AddComponent<SkinAppearance>();
        skin.BodyShapes = parts.Renderers.Where(r => r.Color == CharacterColors.Player.Body).ToList();
        // The player's head is part of the body zone and its head target has no collider: it only
        // marks where enemies aim. A one-shot head kill from the enemies' scatter would end most
        // levels within seconds, whatever the player does.
        var (body, head) = HitZones(parts, effects.PlayerHit, playerZones: true);
        var player = Shooter<PlayerShootController>(go, layout.PlayerConfig, effects.Bullet(layout.PlayerBullet, fromPlayer: true), parts, body, head);
        player._animator = parts.Animator;
        player._laserPointer = EffectLook.Laser(go.Transform);
        player._shootParticles = EffectLook.MuzzleFlash(parts.ShootPoint, Color.FromHex("#FFE45C"));
        return player;
    }

    /// <summary>A shooter of either side on its character: config, bullet, muzzle and the hit zones that switch off with its death.</summary>
    private static T Shooter<T>(GameObject go, string configId, BulletController bullet, CharacterParts parts,
        BulletTargetObject body, BulletTargetObject head) where T : ShootController, new()
    {
        var shooter = go.AddComponent<T>();
        shooter._configId = configId;
        shooter._bulletPrefab = bullet;
        shooter._shootPoint = parts.ShootPoint;
        shooter._bodyHit = [body];
        shooter._headHit = head;
        shooter._goToOffWithDeath = [body.GameObject, head.GameObject];
        return shooter;
    }

    /// <summary>Hit zones on their own child objects, so switching them off leaves the body drawn.</summary>
    private static (BulletTargetObject Body, BulletTargetObject Head) HitZones(CharacterParts parts, GameObject hitEffect, bool playerZones = false)
    {
        var flash = parts.Renderers.ToArray();
        var bodyGo = Shapes.Child("BodyHit", parts.Torso, Vector3.Zero);
        var box = bodyGo.AddComponent<BoxCollider>();
        box.Size = playerZones ? new Vector3(0.6f, 1.5f, 0.4f) : new Vector3(0.56f, 0.95f, 0.36f);
        box.Center = playerZones ? new Vector3(0, 0.45f, 0) : new Vector3(0, 0.2f, 0);
        var body = bodyGo.AddComponent<BulletTargetObject>();
        body._hitEffectPrefab = hitEffect;
        body._flashShapes = flash;
        var headGo = Shapes.Child("HeadHit", parts.Head, Vector3.Zero);
        if (!playerZones) headGo.AddComponent<SphereCollider>().Radius = 0.2f;
        var head = headGo.AddComponent<BulletTargetObject>();
        head._hitEffectPrefab = hitEffect;
        head._flashShapes = flash;
        return (body, head);
    }

    private static LevelPart Part(int index, LevelPartLayout layout, PathCursor path, Func<string, PathCursor> cursor,
        PlayerShootController player, CameraController rig, Ui ui, Effects effects)
    {
        var partGo = new GameObject($"Part {index}");
        return Configure(partGo, () => Part(partGo, index, layout, path, cursor, player, rig, ui, effects));
    }

    private static LevelPart Part(GameObject partGo, int index, LevelPartLayout layout, PathCursor path, Func<string, PathCursor> cursor,
        PlayerShootController player, CameraController rig, Ui ui, Effects effects)
    {
        var part = partGo.AddComponent<LevelPart>();
        part._dragListener = ui.Drag;
        part._canvas = ui.Canvas;
        part._targetImage = ui.Marker;
        part._playerShootController = player;
        part._path = path;
        part._playerTargetLayers = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Enemy, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral);

        foreach (var c in layout.Cover) PropLook.Cover(c);
        foreach (var w in layout.Walls) PropLook.Wall(w);
        foreach (var m in layout.Mirrors) PropLook.Mirror(m);
        for (var i = 0; i < layout.Enemies.Count; i++)
            part._enemyControllers.Add(Enemy($"Enemy {index}.{i}", layout.Enemies[i], cursor, effects));
        foreach (var b in layout.Explodables)
        {
            var barrel = PropLook.Barrel(b);
            part._explodableObjects.Add(Configure(barrel, () =>
            {
                var ex = barrel.AddComponent<ExplodableObject>();
                ex._configId = b.Config ?? "Barrel";
                ex._bulletHitEffect = effects.Impact;
                ex._bulletParticleHitEffect = EffectLook.Explosion(barrel.Transform);
                ex._hittableObjectsMask = LevelLayers.Mask(LevelLayers.Enemy, LevelLayers.Explodable);
                ex._cameraController = rig;
                return ex;
            }));
        }
        foreach (var n in layout.Neutrals)
        {
            var crate = PropLook.Neutral(n);
            crate.AddComponent<NeutralHittableObject>()._bulletHitEffect = effects.Impact;
            var sink = crate.AddComponent<TweenAnimation>();
            sink.Type = TweenAnimationType.Move;
            sink.Target = crate.Transform;
            sink.Relative = true;
            sink.EndValue = new Vector3(0, -(n.Size.Y + 0.2f), 0);
            sink.Duration = 0.6f;
            sink.Ease = Ease.InQuad;
            part._neutralObjects.Add(sink);
        }
        return part;
    }

    /// <summary>Neutral characters: white shirts with a green band and no gun, apart from both sides' colours.</summary>
    internal static readonly CharacterColors Rescuee = new(Color.FromHex("#ECEAE2"), Color.FromHex("#6B7B8C"),
        Color.FromHex("#E8C39E"), Color.FromHex("#3FAE5A"), Color.FromHex("#2B2B30"));

    private static RescueCharacter Rescue(PropLayout layout, PlayerShootController player)
    {
        var go = new GameObject("Rescue");
        return Configure(go, () =>
        {
            go.Transform.Position = layout.At;
            go.Transform.EulerAngles = new Vector3(0, layout.Yaw, 0);
            var parts = CharacterLook.Build(go, Rescuee);
            parts.Gun.GameObject.SetActive(false);
            var rescue = go.AddComponent<RescueCharacter>();
            rescue._player = player.Transform;
            rescue._animator = parts.Animator;
            return rescue;
        });
    }

    private static EnemyController Enemy(string name, EnemyLayout layout, Func<string, PathCursor> cursor, Effects effects)
    {
        var go = new GameObject(name) { Layer = LevelLayers.Enemy };
        return Configure(go, () => Enemy(go, layout, cursor, effects));
    }

    private static EnemyController Enemy(GameObject go, EnemyLayout layout, Func<string, PathCursor> cursor, Effects effects)
    {
        go.Transform.Position = layout.At;
        go.Transform.EulerAngles = new Vector3(0, layout.Yaw, 0);
        var parts = CharacterLook.Build(go, CharacterColors.Enemy);
        var (body, head) = HitZones(parts, effects.Blood);
        var enemy = Shooter<EnemyController>(go, layout.Config, effects.Bullet(layout.Bullet, fromPlayer: false), parts, body, head);
        enemy._aimPoint = parts.AimPoint;
        enemy._visualRoot = go.Transform;
        enemy._visualGO = parts.Visual;
        enemy._shootParticles = EffectLook.MuzzleFlash(parts.ShootPoint, Color.FromHex("#FF8A3C"));
        if (layout.Walk != null) enemy._moveWithShootingPath = cursor(layout.Walk);
        return enemy;
    }
}
