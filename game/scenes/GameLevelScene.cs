using System.Numerics;
using Engine;
using static UiKit;
using static GameLevelActors;
using static GameLevelScreens;

/// <summary>
/// Builds the "GameLevel" scene from the current layout of the run (<see cref="LevelCatalog"/>, the
/// levels model's current id; files in resources levels/, the first is levels/GameLevel.json): floor and
/// route, the parts with their enemies behind cover, barrels, crates and mirrors, the player, the
/// camera rig, the HUD (coins, kills, replay and back) and the win and fail screens, all wired to
/// the session. This file puts the level together; <see cref="GameLevelActors"/> makes the actors
/// and props, <see cref="GameLevelScreens"/> the HUD and the screens.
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
        /// <summary>The HUD's pop-up texts, for the fight's callouts ("+10" at a kill, HEADSHOT).</summary>
        public required HudPopups Popups;
        /// <summary>The player's cover, the enemies' threat watch and the HUD's cover badge and threat marks.</summary>
        public required PlayerCover Cover;
        public required EnemyThreats Threats;
        public required ThreatMarksUI ThreatMarks;
        /// <summary>The first level's hand and the one-time barrel and mirror hints.</summary>
        public required LevelTutorial Tutorial;
    }

    public static void Build(EngineContext engine)
    {
        // The run holds the served levels of the configuration in use, which this scene's own service has not read yet.
        RemoteConfigsService.FillServedLevels(engine);
        var levels = LevelsModel.Stored();
        var number = levels.PlayingNumber(engine);
        Build(engine, LevelCatalog.AtStep(LevelCatalog.Load(levels.PlayingId(engine)), LevelCatalog.StepOf(number)), number);
    }

    public static Built Build(EngineContext engine, string layoutResource, int number = 1) =>
        Build(engine, LevelLayoutLoader.Load(layoutResource), number);

    /// <summary>Builds the level of <paramref name="layout"/>; the HUD calls it level <paramref name="number"/>.</summary>
    public static Built Build(EngineContext engine, LevelLayout layout, int number = 1)
    {
        NameLayers();
        var place = PlaceLook.Of(layout.Place);
        place.Apply(engine);
        PlaceScenery.Build(place, layout.FloorLength, layout.FloorWidth);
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

        // The marker's bars (not its white centre) turn grey while the aim rests on cover rather than an enemy, mirror or barrel.
        var cue = ui.Marker.GameObject.AddComponent<AimMarkerCue>();
        cue._player = player;
        cue._liveLayers = LevelLayers.Mask(LevelLayers.Mirror, LevelLayers.Explodable);
        cue._bars = ui.Marker.GameObject.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Color != Color.White).ToArray();
        var collector = Coins(layout, player);
        var enemyBars = EnemyBars(ui, parts);
        EnemyLook.BossBar(ui.Canvas, parts.SelectMany(p => p._enemyControllers), ui.Win.Transform, ui.LevelTitle.Transform.Parent!.GameObject);
        var (threats, threatMarks) = GameLevelThreats.Build(ui, player, parts);
        Popups(ui.Canvas, ui.EnemyBars, parts.SelectMany(p => p._enemyControllers));
        GameLevelJuice.Callouts(ui.Popups, parts);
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

        var tutorial = GameLevelJuice.Tutorial(ui, logic, parts);
        logic._claimFlight = GameLevelJuice.ClaimFlight(ui);

        var hud = ui.Canvas.GameObject.AddComponent<GameLevelHud>();
        hud._logic = logic;
        hud._coins = ui.Coins;
        hud._kills = ui.Kills;
        hud._progress = ui.Progress;
        hud._parts = parts;
        hud._health = ui.Health;
        return new Built
        {
            Logic = logic, Player = player, CameraRig = rig, Drag = ui.Drag, Parts = parts,
            Win = ui.Win, Fail = ui.Fail, Replay = ui.Replay, Back = ui.Back, LevelTitle = ui.LevelTitle,
            Reward = ui.Reward, Coins = collector, Health = ui.Health, EnemyBars = enemyBars, Popups = ui.Popups,
            Cover = player.GetComponent<PlayerCover>()!, Threats = threats, ThreatMarks = threatMarks,
            Tutorial = tutorial,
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
        LayerMask.SetLayerName(LevelLayers.Rescue, "Rescue");
    }
}
