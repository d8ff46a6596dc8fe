using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The meta features scene "BasicFeaturesDemoScene": the key bar, the coins counter and the gift
/// button on top, buttons for every progression screen, and the screens themselves. Its
/// authored configuration service carries the skin collection, the chests and the periodic
/// gift configs, read from the built-in resources <c>meta/skins</c>, <c>meta/chests</c> and
/// <c>meta/periodicGift</c> (the configuration download never fills them).
/// </summary>
public static class MetaFeaturesScene
{
    public static void Build(EngineContext engine)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        MetaScreens.AuthoredConfigs();

        var safe = SafeCanvas("Meta Canvas");
        var canvas = safe.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Panel("Backdrop", safe.Transform.Parent.GameObject.GetComponent<RectTransform>()!, Backdrop).Transform.SetSiblingIndex(0);

        // Top bar: keys on the left, coins on the right.
        var top = TopBand("Top Bar", safe, 190);
        top.GameObject.AddComponent<Image>().Color = PanelColor;
        var keysBar = MetaScreens.BuildKeysBar(top);
        var coinsCounter = MetaScreens.BuildCoinsCounter(top);

        var gift = MetaScreens.BuildGiftButton(safe, canvas, out var giftWindow);

        Label("Heading", safe, "Meta features", 72, new Vector2(0, -290), new Vector2(900, 100), Gold, new Vector2(0.5f, 1));
        var grid = Rect("Buttons", safe, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(960, 1100));
        Button Cell(string name, string text, int row, int column, Color color) =>
            Button(name, grid, text, new Vector2(column == 0 ? -245 : 245, 470 - row * 185), new Vector2(450, 150), color, 46);
        var chestsButton = Cell("Open Chests", "Chests (3 keys)", 0, 0, Warm);
        var skinsButton = Cell("Skins Shop", "Skins shop", 0, 1, Secondary);
        var settingsButton = Cell("Settings", "Settings", 1, 0, Muted);
        var multiplierButton = Cell("Reward Multiplier", "Reward x2-x4", 1, 1, Primary);
        var addKey = Cell("Add Key", "+ Key", 2, 0, Secondary);
        var removeKey = Cell("Remove Key", "- Key", 2, 1, Danger);
        var addCoin = Cell("Add Coin", "+ Coin", 3, 0, Secondary);
        var removeCoin = Cell("Remove Coin", "- Coin", 3, 1, Danger);
        var replay = Cell("Replay", "Play level", 4, 0, Primary);
        var back = Cell("Back", "Back to menu", 4, 1, Muted);

        // Screens, last so they draw over the buttons; each starts hidden.
        var chests = MetaScreens.BuildChestsScreen(safe);
        var settings = MetaScreens.BuildSettingsScreen(safe);
        var shop = MetaScreens.BuildSkinsShop(safe);
        var multiplier = MetaScreens.BuildRewardMultiplier(safe);
        giftWindow.Transform.SetSiblingIndex(safe.Transform.ChildCount - 1);
        MetaScreens.FlyRewardCoins(canvas, multiplier, coinsCounter);

        Authored<BasicFeaturesDemoSceneLogic>("BasicFeaturesDemoSceneLogic", logic =>
        {
            logic._replayButton = replay;
            logic._backButton = back;
            logic._addKeyButton = addKey;
            logic._removeKeyButton = removeKey;
            logic._openChestsUIButton = chestsButton;
            logic._settingsUIButton = settingsButton;
            logic._skinsShopUIButton = skinsButton;
            logic._addCoinButton = addCoin;
            logic._removeCoinButton = removeCoin;
            logic._showRewardMultiplyer = multiplierButton;
            logic._threeKeysTopUi = keysBar;
            logic._openChestsUi = chests;
            logic._coinsCounterUi = coinsCounter;
            logic._settingsUi = settings;
            logic._skinsShopUi = shop;
            logic._periodicGiftUi = gift;
            logic._rewardMultiplyerUi = multiplier;
        });
    }

}
