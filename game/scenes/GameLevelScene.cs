using System.Numerics;
using Engine;

/// <summary>
/// Builds the "GameLevel" scene from its layout file (resources levels/GameLevel.json): floor and
/// route, the parts with their enemies behind cover, barrels, crates and mirrors, the player, the
/// camera rig, the HUD (coins, kills, replay and back) and the win and fail screens, all wired to
/// the session. Components whose creation step reads their fields are made on an inactive object
/// and switched on once their fields are set.
/// </summary>
public static class GameLevelScene
{
    public const string Name = "GameLevel";
    public const string LayoutResource = "levels/GameLevel";

    private static readonly Color Ink = Color.FromHex("#1B1F2A");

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
    }

    public static void Build(EngineContext engine) => Build(engine, LayoutResource);

    public static Built Build(EngineContext engine, string layoutResource) => Build(engine, LevelLayoutLoader.Load(layoutResource));

    public static Built Build(EngineContext engine, LevelLayout layout)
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
        var ui = Hud();
        var player = Player(layout, effects);

        var parts = new List<LevelPart>();
        for (var i = 0; i < layout.Parts.Count; i++)
            parts.Add(Part(i, layout.Parts[i], Cursor(layout.Parts[i].Path), Cursor, player, rig, ui, effects));

        var logicGo = new GameObject("GameLogic");
        logicGo.SetActive(false);
        var logic = logicGo.AddComponent<GameLogic>();
        logic._replayButton = ui.Replay;
        logic._backButton = ui.Back;
        logic._winScreen = ui.Win;
        logic._failScreen = ui.Fail;
        logic._cameraController = rig;
        logic._playerShootController = player;
        logic._levelParts = parts.ToArray();
        logic._winPath = Cursor(layout.WinPath);
        logicGo.SetActive(true);

        var hud = ui.Canvas.GameObject.AddComponent<GameLevelHud>();
        hud._logic = logic;
        hud._coins = ui.Coins;
        hud._kills = ui.Kills;
        hud._progress = ui.Progress;
        hud._parts = parts;
        return new Built
        {
            Logic = logic, Player = player, CameraRig = rig, Drag = ui.Drag, Parts = parts,
            Win = ui.Win, Fail = ui.Fail, Replay = ui.Replay, Back = ui.Back,
        };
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
        pivot.SetActive(false);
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
        pivot.SetActive(true);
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
    }

    private static Ui Hud()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        // The drag area is first, so the buttons drawn over it take their own presses.
        var area = UiFactory.CreateStretched("DragArea", canvas);
        area.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var drag = area.GameObject.AddComponent<DragListener>();
        drag._ForcePointerDownDragStart = true;
        var marker = EffectLook.AimMarker(canvas);

        var top = UiFactory.CreateRect("TopBar", canvas, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 170), new Vector2(0.5f, 1));
        var back = CornerButton(top, "Back", "BACK", new Vector2(0, 0.5f), new Vector2(130, 0), Color.FromHex("#5A6478"));
        var replay = CornerButton(top, "Replay", "REPLAY", new Vector2(1, 0.5f), new Vector2(-130, 0), Color.FromHex("#2E7DD7"));

        var coinsRect = UiFactory.CreateRect("Coins", top, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-110, 0), new Vector2(230, 90));
        coinsRect.GameObject.AddComponent<Image>().Color = Ink.WithAlpha(0.6f);
        var coin = UiFactory.CreateRect("Icon", coinsRect, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(54, 54));
        coin.GameObject.AddComponent<Image>().Color = Color.FromHex("#FFC83D");
        var coins = coinsRect.GameObject.AddComponent<CoinsCounterUI>();
        coins._text = Text(UiFactory.CreateRect("Count", coinsRect, new Vector2(0, 0), new Vector2(1, 1), new Vector2(35, 0), new Vector2(-70, 0)), "0", 50);

        var killsRect = UiFactory.CreateRect("Kills", top, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(200, 90));
        killsRect.GameObject.AddComponent<Image>().Color = Ink.WithAlpha(0.6f);
        var skull = UiFactory.CreateRect("Icon", killsRect, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(50, 50));
        skull.GameObject.AddComponent<Image>().Color = Color.FromHex("#D23B36");
        var kills = killsRect.GameObject.AddComponent<KillsCounterUI>();
        kills._counter = Text(UiFactory.CreateRect("Count", killsRect, new Vector2(0, 0), new Vector2(1, 1), new Vector2(35, 0), new Vector2(-70, 0)), "0", 50);

        var progress = ProgressBar(canvas);

        var win = ResultPanel<WinScreen>(canvas, "WinScreen", "LEVEL COMPLETE", Color.FromHex("#3AAE5C"), out var winBody);
        win._killedEnemyesText = Text(UiFactory.CreateRect("Kills", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(700, 110)), "0", 64);
        Text(UiFactory.CreateRect("KillsCaption", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(700, 70)), "ENEMIES DOWN", 44);
        win._collectedCoinsText = Text(UiFactory.CreateRect("Coins", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-160, -65), new Vector2(300, 70)), "0", 48);
        win._collectedNeutralsText = Text(UiFactory.CreateRect("Neutrals", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(160, -65), new Vector2(300, 70)), "0", 48);
        Text(UiFactory.CreateRect("CoinsCaption", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-160, -10), new Vector2(300, 50)), "COINS", 30);
        Text(UiFactory.CreateRect("NeutralsCaption", winBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(160, -10), new Vector2(300, 50)), "RESCUED", 30);
        win._nextButton = PanelButton(winBody, "Next", "NEXT", Color.FromHex("#2E7DD7"));

        var fail = ResultPanel<FailScreen>(canvas, "FailScreen", "YOU DIED", Color.FromHex("#C23B36"), out var failBody);
        Text(UiFactory.CreateRect("Hint", failBody, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 120)), "Stay behind the fire line\nand aim for the heads", 42);
        fail._restartButton = PanelButton(failBody, "Restart", "TRY AGAIN", Color.FromHex("#2E7DD7"));

        return new Ui { Canvas = canvas, Drag = drag, Marker = marker, Replay = replay, Back = back, Win = win, Fail = fail, Coins = coins, Kills = kills, Progress = progress };
    }

    /// <summary>A thin bar under the top bar, one notch per fight, filling as the enemies fall.</summary>
    private static LevelProgressUI ProgressBar(Canvas canvas)
    {
        var rt = UiFactory.CreateRect("Progress", canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(600, 26));
        rt.GameObject.AddComponent<Image>().Color = Ink.WithAlpha(0.5f);
        var fill = UiFactory.CreateStretched("Fill", rt).GameObject.AddComponent<Image>();
        fill.Color = Color.FromHex("#FFC83D");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = rt.GameObject.AddComponent<LevelProgressUI>();
        bar._progress = fill;
        var done = new List<GameObject>();
        var skulls = new List<GameObject>();
        for (var i = 1; i <= 3; i++)
        {
            var at = new Vector2(600 * 0.3f * i - 300, 0);
            var skull = UiFactory.CreateRect("Step", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(34, 34));
            skull.GameObject.AddComponent<Image>().Color = Color.FromHex("#D23B36");
            skulls.Add(skull.GameObject);
            var tick = UiFactory.CreateRect("Done", skull, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
            tick.GameObject.AddComponent<Image>().Color = Color.FromHex("#3AAE5C");
            done.Add(tick.GameObject);
        }
        bar._steps_skull = skulls.ToArray();
        bar._steps_done = done.ToArray();
        return bar;
    }

    private static T ResultPanel<T>(Canvas canvas, string name, string title, Color accent, out RectTransform body) where T : BaseUI, new()
    {
        var root = UiFactory.CreateStretched(name, canvas);
        root.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.55f);
        body = UiFactory.CreateRect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 760));
        body.GameObject.AddComponent<Image>().Color = Color.FromHex("#F4F1E8");
        var band = UiFactory.CreateRect("Title", body, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 170), new Vector2(0.5f, 1));
        band.GameObject.AddComponent<Image>().Color = accent;
        Text(band, title, 76).Color = Color.White;
        var screen = root.GameObject.AddComponent<T>();
        root.GameObject.SetActive(false);
        return screen;
    }

    private static Button PanelButton(RectTransform body, string name, string text, Color color)
    {
        var button = UiFactory.CreateButton(name, body, new Vector2(0, -250), new Vector2(520, 150), color);
        Text(UiFactory.CreateStretched("Text", button), text, 60).Color = Color.White;
        return button;
    }

    private static Button CornerButton(RectTransform bar, string name, string text, Vector2 anchor, Vector2 at, Color color)
    {
        var rt = UiFactory.CreateRect(name, bar, anchor, anchor, at, new Vector2(220, 100));
        rt.GameObject.AddComponent<Image>().Color = color;
        var button = rt.GameObject.AddComponent<Button>();
        Text(UiFactory.CreateStretched("Text", rt), text, 40).Color = Color.White;
        return button;
    }

    private static Label Text(RectTransform rt, string text, float size)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
        return label;
    }

    private static PlayerShootController Player(LevelLayout layout, Effects effects)
    {
        var go = new GameObject("Player") { Layer = LevelLayers.Player };
        go.SetActive(false);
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
        go.SetActive(true);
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
        partGo.SetActive(false);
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
            barrel.SetActive(false);
            var ex = barrel.AddComponent<ExplodableObject>();
            ex._configId = b.Config ?? "Barrel";
            ex._bulletHitEffect = effects.Impact;
            ex._bulletParticleHitEffect = EffectLook.Explosion(barrel.Transform);
            ex._hittableObjectsMask = LevelLayers.Mask(LevelLayers.Enemy, LevelLayers.Explodable);
            ex._cameraController = rig;
            barrel.SetActive(true);
            part._explodableObjects.Add(ex);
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
        partGo.SetActive(true);
        return part;
    }

    private static EnemyController Enemy(string name, EnemyLayout layout, Func<string, PathCursor> cursor, Effects effects)
    {
        var go = new GameObject(name) { Layer = LevelLayers.Enemy };
        go.SetActive(false);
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
        go.SetActive(true);
        return enemy;
    }
}

/// <summary>The level's counters: coins follow the coins model, kills follow the session's count.</summary>
public sealed class GameLevelHud : Component
{
    internal GameLogic? _logic;
    internal CoinsCounterUI? _coins;
    internal KillsCounterUI? _kills;
    internal LevelProgressUI? _progress;
    internal List<LevelPart> _parts = new();
    private int _shownKills = -1;

    protected override void Start()
    {
        if (GameObject.FindObjectOfType<PlayerModelService>() is { CoinsModel: not null } models) _coins?.Show(models);
        _kills?.Show();
        _progress?.Show();
    }

    protected override void Update()
    {
        if (_logic == null || _logic.EnemyKills == _shownKills) return;
        _shownKills = _logic.EnemyKills;
        _kills?.UpdateCounter(_shownKills);
        if (_progress == null) return;
        // Steps are the cleared fights; the running one adds the share of its enemies down.
        var step = 0;
        while (step < _parts.Count && _parts[step].CountAliveEnemies == 0 && _parts[step]._enemyControllers.Count > 0) step++;
        for (var i = 0; i < step && i < (_progress._steps_done?.Length ?? 0); i++) _progress.MakeDone(i);
        var share = step < _parts.Count && _parts[step]._enemyControllers.Count > 0
            ? 1f - _parts[step].CountAliveEnemies / (float)_parts[step]._enemyControllers.Count
            : 0f;
        _progress.SetProgtess(step, share);
    }
}
