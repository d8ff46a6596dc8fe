using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The main menu scene "LobbyScene": the key bar and the coins counter on top, the gift button, a
/// title, play, refresh and agreement buttons, buttons for the skins shop, the chests and the
/// settings with their screens, the refresh indicator and an input blocker over a small 3D set
/// where enemies stand aiming and the player, in the worn skin, faces them. Its authored
/// configuration service carries the skins, chests and gift configs the screens read. In
/// development builds a button (its label names the key, M, that does the same) opens the meta
/// features scene.
/// </summary>
public static class LobbyScene
{

    public static void Build(EngineContext engine)
    {
        // The set stands in the place of the level PLAY starts, so the menu shows where it goes next;
        // applying it also resets the sky a level played before left on the engine.
        RemoteConfigsService.FillServedLevels(engine);
        BuildSet(engine, NextPlace(), out var enemies);
        MetaScreens.AuthoredConfigs(parsed: true);

        var safe = SafeCanvas("Menu Canvas");
        var top = TopBand("Top Bar", safe, 190);
        top.GameObject.AddComponent<Image>().Color = PanelColor.WithAlpha(0.85f);
        var keysBar = MetaScreens.BuildKeysBar(top);
        var coinsCounter = MetaScreens.BuildCoinsCounter(top);
        var gift = MetaScreens.BuildGiftButton(safe, safe.Transform.Parent!.GameObject.GetComponent<Canvas>()!, out var giftWindow);

        var title = Label("Title", safe, "RAIL SHOOTER", 110, new Vector2(0, -500), new Vector2(860, 170), Gold, new Vector2(0.5f, 1));
        var subtitle = Label("Subtitle", title, "clear the city", 48, new Vector2(0, -120), new Vector2(900, 70), Text);
        // Gold and white over the pale sky need a dark edge to read.
        TextShadow.Under(subtitle, 3);
        TextShadow.Under(title, 7);

        var play = Button("Play", safe, "PLAY", new Vector2(0, 200), new Vector2(620, 190), Primary, 84, new Vector2(0.5f, 0));
        var refresh = Button("Refresh Configs", safe, "Refresh configs", new Vector2(-130, 560), new Vector2(560, 130), Secondary, 46, new Vector2(0.5f, 0));
        var strobber = Picture("Refresh Indicator", safe, Icon("indicator"), new Vector2(260, 560), new Vector2(90, 90), new Vector2(0.5f, 0));
        var eula = Button("Eula", safe, "Terms of use", new Vector2(0, 400), new Vector2(560, 110), Muted, 42, new Vector2(0.5f, 0));

        // The progression screens, one row above the refresh button.
        var skinsButton = Button("Skins Shop", safe, "Skins", new Vector2(-340, 740), new Vector2(320, 130), Secondary, 50, new Vector2(0.5f, 0));
        var chestsButton = Button("Open Chests", safe, MainMenuLogic.ChestsLabel, new Vector2(0, 740), new Vector2(320, 130), Warm, 50, new Vector2(0.5f, 0));
        var settingsButton = Button("Settings", safe, "Settings", new Vector2(340, 740), new Vector2(320, 130), Muted, 50, new Vector2(0.5f, 0));

        Button? meta = null;
        if (ApplicationInfo.IsDevelopmentBuild)
        {
            // Under the top bar on the left, clear of the coins and the gift.
            meta = Button("Meta Features", safe, $"Meta features (dev, {MainMenuLogic.MetaFeaturesKey})", new Vector2(40, -220), new Vector2(520, 100), Warm, 38, new Vector2(0, 1), new Vector2(0, 1));
        }

        // Screens last, so they draw over the menu; each starts hidden.
        var chests = MetaScreens.BuildChestsScreen(safe);
        var settings = MetaScreens.BuildSettingsScreen(safe);
        var shop = MetaScreens.BuildSkinsShop(safe);
        giftWindow.Transform.SetSiblingIndex(safe.Transform.ChildCount - 1);

        var blocker = Blocker("Input Blocker", safe.Transform.Parent!.GameObject.GetComponent<Canvas>()!);

        Authored<MainMenuLogic>("MainMenuLogic", logic =>
        {
            logic._playButton = play;
            logic._refreshConfigsButton = refresh;
            logic._eulaButton = eula;
            logic._metaFeaturesButton = meta;
            logic._inputBloker = blocker;
            logic._strobber = strobber;
            logic._enemy = enemies;
            logic._threeKeysTopUi = keysBar;
            logic._coinsCounterUi = coinsCounter;
            logic._periodicGiftUi = gift;
            logic._skinsShopButton = skinsButton;
            logic._openChestsButton = chestsButton;
            logic._settingsButton = settingsButton;
            logic._skinsShopUi = shop;
            logic._openChestsUi = chests;
            logic._settingsUi = settings;
        });
    }

    /// <summary>The look of the place of the level PLAY starts (the stored current one); the rooftop when its file does not read.</summary>
    internal static PlaceLook NextPlace()
    {
        try
        {
            return PlaceLook.Of(LevelCatalog.Load(LevelsModel.Stored().CurLevelId).Place);
        }
        catch (LevelLayoutException)
        {
            return PlaceLook.Rooftop;
        }
    }

    /// <summary>A short stretch of <paramref name="place"/> with cover and three enemies in their aiming pose, seen from the player's side.</summary>
    private static void BuildSet(EngineContext engine, PlaceLook place, out Animator[] enemies)
    {
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 2.6f, -6.5f);
        eye.Transform.LookAt(new Vector3(0, 1.4f, 4));
        eye.AddComponent<Camera>().FieldOfView = 60;
        place.Apply(engine);

        PlaceScenery.Build(place, 40, 16);
        Shape("Cover Left", null, ShapeKind.Box, new Vector3(-2.4f, 0.45f, 4.2f), new Vector3(2.2f, 0.9f, 0.6f), place.Cover);
        Shape("Cover Right", null, ShapeKind.Box, new Vector3(2.4f, 0.45f, 4.8f), new Vector3(2.2f, 0.9f, 0.6f), place.Cover);
        Shape("Barrel", null, ShapeKind.Cylinder, new Vector3(0.2f, 0.55f, 6.5f), new Vector3(0.8f, 1.1f, 0.8f), Color.FromHex("#D9443A"));

        Player(new Vector3(-1.5f, 0, 0.6f), 15);

        enemies =
        [
            Enemy(new Vector3(-2.4f, 0, 5.2f), -8),
            Enemy(new Vector3(2.4f, 0, 5.8f), 10),
            Enemy(new Vector3(0.2f, 0, 8f), 0),
        ];
    }

    /// <summary>The player seen from behind, facing the enemies, in the worn skin.</summary>
    private static void Player(Vector3 position, float yaw)
    {
        var root = new GameObject("Player");
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var parts = CharacterLook.Build(root, CharacterColors.Player);
        parts.Animator.SetBool(CharacterAnim.Aim, true);
        var skin = root.AddComponent<SkinAppearance>();
        skin.BodyShapes = parts.Renderers.Where(r => r.Color == CharacterColors.Player.Body).ToList();
    }

    /// <summary>An enemy as the level shows them (red jacket), facing the camera (-Z), aiming.</summary>
    private static Animator Enemy(Vector3 position, float yaw)
    {
        var root = new GameObject("Enemy");
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0, 180 + yaw, 0);
        return CharacterLook.Build(root, CharacterColors.Enemy).Animator;
    }

    private static Transform Shape(string name, Transform? parent, ShapeKind kind, Vector3 localPosition, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.Size = size;
        r.Color = color;
        r.GroundShadow = parent == null || parent.Parent == null;
        return go.Transform;
    }
}
