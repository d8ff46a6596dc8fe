using System.Numerics;
using Engine;
using Halvorn.GameCore.Serialization;
using static UiKit;

/// <summary>
/// The progression screens and top-bar pieces as the scenes place them: the key bar, the coins
/// counter, the gift button with its window, and the chests, settings, skins shop and reward
/// windows. The main menu, the meta features scene and the level build theirs here, so they look
/// and behave the same everywhere. Each starts hidden until its logic shows it.
/// </summary>
internal static class MetaScreens
{
    public const string SkinsResource = "meta/skins";
    public const string ChestsResource = "meta/chests";
    public const string PeriodicGiftResource = "meta/periodicGift";

    private static readonly JsonDataSerializer s_json = new();

    /// <summary>
    /// A scene's own configuration service, found by the start-up instead of a fresh one. The
    /// gift model takes its first box at the first load that has this chain; scenes without it
    /// leave the model unsaved. With <paramref name="parsed"/> the service also parses the game
    /// configuration as a fresh one would (the start-up takes an authored service as it is), so a
    /// scene that needs both, such as the first one after an update, loses neither.
    /// </summary>
    internal static RemoteConfigsService AuthoredConfigs(bool parsed = false)
    {
        var service = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        if (parsed) service.Init(new ApplicationUpdatedService().VersionUpdated);
        service.SkinCollection = Read<SkinCollectionConfig>(SkinsResource);
        service.ChestsConfig = Read<ChestsConfig>(ChestsResource);
        service.PeriodicGiftConfig = Read<PeriodicGiftConfig>(PeriodicGiftResource);
        return service;
    }

    private static T Read<T>(string resource) where T : class
    {
        var text = Resources.LoadText(resource)?.Text
                   ?? throw new InvalidOperationException($"The built-in resource {resource} is missing.");
        try
        {
            return s_json.Deserialize<T>(text) ?? throw new InvalidOperationException($"The built-in resource {resource} is empty.");
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            throw new InvalidOperationException($"The built-in resource {resource} is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    internal static ThreeKeysTopUI BuildKeysBar(RectTransform top)
    {
        var bar = Rect("Keys Bar", top, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(360, 130));
        Hidden(bar);
        var slots = new KeyUI[3];
        for (var i = 0; i < 3; i++)
        {
            var slot = Rect("Key Slot " + i, bar, new Vector2(0.5f, 0.5f), new Vector2(-120 + i * 120, 0), new Vector2(110, 110));
            var empty = slot.GameObject.AddComponent<Image>();
            empty.Sprite = Icon("key_empty");
            empty.RaycastTarget = false;
            var key = Picture("Key", slot, Icon("key"), Vector2.Zero, new Vector2(110, 110)).RectTransform;
            var start = Rect("Give Key Start", slot, new Vector2(0.5f, 0.5f), new Vector2(300 - i * 120, -700), Vector2.One);
            var effectAt = Rect("Effect At", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
            var effect = Sparks(effectAt, Gold);
            effect.PlayOnAwake = true;
            effect.GameObject.SetActive(false);
            key.GameObject.SetActive(false);
            slots[i] = new KeyUI { _enebledKey = key, _giveKeyStartPoint = start, _enablingParticlesPosition = effectAt.Transform, _enablingParticlesPrefab = effect.GameObject };
        }
        var ui = bar.GameObject.AddComponent<ThreeKeysTopUI>();
        ui._keys = slots;
        ui._keysCount = Label("Keys Count", bar, "", 52, new Vector2(60, 0), new Vector2(110, 90), Gold, new Vector2(1, 0.5f));
        return ui;
    }

    /// <summary>A coins counter, by default at the right end of a top bar.</summary>
    internal static CoinsCounterUI BuildCoinsCounter(RectTransform top, Vector2? anchor = null, Vector2? position = null)
    {
        var holder = Rect("Coins Counter", top, anchor ?? new Vector2(1, 0.5f), position ?? new Vector2(-230, 0), new Vector2(400, 120));
        Hidden(holder);
        var bg = holder.GameObject.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 0.35f);
        Picture("Coin", holder, Icon("coins"), new Vector2(-140, 0), new Vector2(96, 96));
        var label = Label("Count", holder, "0", 60, new Vector2(50, 0), new Vector2(280, 110), Gold, alignment: TextAnchor.MiddleRight);
        var ui = holder.GameObject.AddComponent<CoinsCounterUI>();
        ui._text = label;
        return ui;
    }

    internal static PeriodicGiftUI BuildGiftButton(RectTransform safe, Canvas canvas, out OpenPeriodicGiftUI window)
    {
        var holder = Rect("Periodic Gift", safe, new Vector2(1, 1), new Vector2(-130, -300), new Vector2(200, 240));
        Hidden(holder);
        var button = Button("Open Gift", holder, "", new Vector2(0, 30), new Vector2(180, 180), PanelColor);
        Picture("Gift Icon", button, Icon("gift"), Vector2.Zero, new Vector2(140, 140));
        var ready = Label("Ready", holder, "READY!", 40, new Vector2(0, -95), new Vector2(200, 50), Gold).GameObject;
        var counter = Label("Time Counter", holder, "", 40, new Vector2(0, -95), new Vector2(220, 50));
        window = BuildGiftWindow(safe);
        var ui = holder.GameObject.AddComponent<PeriodicGiftUI>();
        ui._openGiftButton = button;
        ui._timeCounter = counter;
        ui._giftReadyGO = ready;
        ui._openPeriodicGiftUi = window;
        return ui;
    }

    private static OpenPeriodicGiftUI BuildGiftWindow(RectTransform safe)
    {
        var root = Panel("Gift Window", safe, Dim);
        Hidden(root);
        var card = Panel("Card", root, PanelColor, stretch: false, size: new Vector2(860, 1000));
        Label("Title", card, "Gift box", 72, new Vector2(0, 400), new Vector2(800, 100), Gold);
        var notReady = Rect("Not Ready", card, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(800, 200)).GameObject;
        // The closed box shows while waiting and ready; opening swaps it for the open one with the contents.
        Picture("Box", notReady.GetComponent<RectTransform>()!, Icon("gift"), new Vector2(0, 290), new Vector2(300, 300));
        Label("Wait", notReady.GetComponent<RectTransform>()!, "Next gift in", 48, new Vector2(0, 50), new Vector2(700, 70));
        var timer = Label("Timer", notReady.GetComponent<RectTransform>()!, "", 72, new Vector2(0, -40), new Vector2(700, 100), Gold);
        var readyGroup = Rect("Ready", card, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(800, 200)).GameObject;
        Picture("Box", readyGroup.GetComponent<RectTransform>()!, Icon("gift"), new Vector2(0, 290), new Vector2(300, 300));
        var open = Button("Open", readyGroup.GetComponent<RectTransform>()!, "OPEN", Vector2.Zero, new Vector2(460, 150), Primary, 64);
        var rewardRt = Rect("Reward", card, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(800, 300));
        var group = rewardRt.GameObject.AddComponent<CanvasGroup>();
        Picture("Open Box", rewardRt, Icon("gift_open"), new Vector2(0, 320), new Vector2(300, 300));
        var coins = Label("Coins Reward", rewardRt, "", 72, new Vector2(-120, 60), new Vector2(300, 110), Gold, alignment: TextAnchor.MiddleLeft);
        Picture("Coin", coins, Icon("coins"), new Vector2(-200, 0), new Vector2(96, 96));
        var skin = Picture("Skin Reward", rewardRt, Icon("skin_closed"), new Vector2(200, 60), new Vector2(170, 170));
        var collect = Button("Collect", rewardRt, "COLLECT", new Vector2(0, -90), new Vector2(460, 130), Primary, 60);
        var close = Button("Close", card, "X", new Vector2(-20, -20), new Vector2(110, 110), Danger, 60, new Vector2(1, 1), new Vector2(1, 1));
        var ui = root.GameObject.AddComponent<OpenPeriodicGiftUI>();
        ui._notReadyUI = notReady;
        ui._readyUI = readyGroup;
        ui._timerText = timer;
        ui._closeButton = close;
        ui._openButton = open;
        ui._collectButton = collect;
        ui._rewardGroup = group;
        ui._coinsReward = coins;
        ui._skinsReward = skin;
        return ui;
    }

    internal static OpenChestsUI BuildChestsScreen(RectTransform safe)
    {
        // Opaque: the scene under it would show through the gaps between the chests.
        var root = Panel("Chests Screen", safe, Backdrop);
        Hidden(root);
        Label("Title", root, "Open the chests", 76, new Vector2(0, -150), new Vector2(900, 110), Gold, new Vector2(0.5f, 1));
        var keyImages = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            keyImages[i] = Picture("Key " + i, root, Icon("key_empty"), new Vector2(-130 + i * 130, -270), new Vector2(110, 110), new Vector2(0.5f, 1));
        }
        var grid = Rect("Chests", root, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 900));

        var template = Rect("Chest Template", grid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        Hidden(template);
        var chestImage = template.GameObject.AddComponent<Image>();
        chestImage.Color = PanelColor;
        var chestButton = Pressable(template.GameObject.AddComponent<Button>());
        var icon = Picture("Icon", template, Icon("chest_closed"), new Vector2(0, 20), new Vector2(190, 190));
        var text = Label("Reward", template, "", 46, new Vector2(0, -95), new Vector2(250, 60), Gold);
        var skinName = Label("Skin Name", template, "", 36, new Vector2(0, 105), new Vector2(250, 46), Text);
        var chest = template.GameObject.AddComponent<ChestInChestsUI>();
        chest.button = chestButton;
        chest.icon = icon;
        chest.closedSprite = Icon("chest_closed");
        chest.coinsSprite = Icon("coins");
        chest.skinSprite = Icon("chest_skin");
        chest.coinsParticles = Sparks(template, Gold);
        chest.toolParticles = Sparks(template, Color.FromHex("#B58CFF"));
        chest.text = text;
        chest.skinName = skinName;

        var more = Button("Get More Keys", root, "+3 keys (ad)", new Vector2(-230, 200), new Vector2(420, 140), Warm, 46, new Vector2(0.5f, 0));
        var next = Button("Next", root, "Next", new Vector2(230, 200), new Vector2(420, 140), Primary, 56, new Vector2(0.5f, 0));
        var ui = root.GameObject.AddComponent<OpenChestsUI>();
        ui.keysImages = keyImages;
        ui.keySprite = Icon("key");
        ui.emptyKeySprite = Icon("key_empty");
        ui.chestsParent = grid.GameObject.AddComponent<GridLayout>().Transform;
        ui.chestPrefab = chest;
        ui.getMoreKeysButton = more;
        ui.nextButton = next;
        ui.keysCountText = Label("Keys Count", root, "", 56, new Vector2(270, -270), new Vector2(150, 100), Gold, new Vector2(0.5f, 1));
        return ui;
    }

    internal static SettingsUI BuildSettingsScreen(RectTransform safe)
    {
        var root = Panel("Settings Screen", safe, Dim);
        Hidden(root);
        var card = Panel("Card", root, PanelColor, stretch: false, size: new Vector2(860, 1000));
        Label("Title", card, "Settings", 76, new Vector2(0, 400), new Vector2(800, 110), Gold);
        SettingButton Toggle(string name, int row)
        {
            Label(name + " Label", card, name, 56, new Vector2(-170, 240 - row * 150), new Vector2(400, 120), alignment: TextAnchor.MiddleLeft);
            var button = Button(name + " Toggle", card, "ON", new Vector2(220, 240 - row * 150), new Vector2(260, 120), Secondary, 52);
            return new SettingButton { _button = button, _buttonText = TextOf(button), _onColour = Secondary, _offColour = Muted };
        }
        var ui = root.GameObject.AddComponent<SettingsUI>();
        ui._sound = Toggle("Sound", 0);
        ui._music = Toggle("Music", 1);
        ui._vibro = Toggle("Vibration", 2);
        ui._shake = Toggle("Screen shake", 3);
        ui._eulaButton = Button("Eula", card, "Terms of use", new Vector2(0, -370), new Vector2(520, 120), Muted, 44);
        ui._closeButton = Button("Close", card, "X", new Vector2(-20, -20), new Vector2(110, 110), Danger, 60, new Vector2(1, 1), new Vector2(1, 1));
        return ui;
    }

    internal static SkinsShopUI BuildSkinsShop(RectTransform safe)
    {
        var root = Panel("Skins Shop", safe, Backdrop);
        Hidden(root);
        var grid = Rect("Skins Grid", root, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(960, 1080));

        var template = Rect("Skin Template", grid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 300));
        Hidden(template);
        var outline = template.GameObject.AddComponent<Image>();
        outline.Color = Color.White;
        var face = Panel("Face", template, PanelColor);
        face.RectTransform.SizeDelta = new Vector2(-20, -20);
        var button = Pressable(face.GameObject.AddComponent<Button>());
        var icon = Picture("Icon", face, Icon("skin_closed"), Vector2.Zero, new Vector2(220, 220));
        var anim = icon.GameObject.AddComponent<AnimationPlayer>();
        anim.AddClip(new AnimationClip(SkinsShopElementUI.HighlightClip, 0.16f, sample: Pulse(1.18f)));
        anim.AddClip(new AnimationClip("SkinsUI_Bought", 0.5f, sample: Pulse(1.35f)));
        anim.DefaultClip = "SkinsUI_Bought";
        var element = template.GameObject.AddComponent<SkinsShopElementUI>();
        element.lockedIcon = Icon("locked");
        element.closedIcon = Icon("skin_closed");
        element.defaultIcon = Icon("skin_default");
        element.button = button;
        element.icon = icon;
        element.outlineImage = outline;
        element.SelectionColor = Gold;
        element.highlightAnim = anim;
        element.particles = Sparks(template, Gold);

        var buy = Button("Buy Random Skin", root, "Buy random", new Vector2(0, 330), new Vector2(620, 160), Primary, 56, new Vector2(0.5f, 0));
        TextOf(buy).RectTransform.AnchoredPosition = new Vector2(0, 22);
        var price = Label("Price", buy, "", 44, new Vector2(0, -45), new Vector2(400, 60), Gold);
        var back = Button("Back", root, "Back", new Vector2(0, 140), new Vector2(420, 120), Muted, 50, new Vector2(0.5f, 0));
        var close = Button("Close", root, "X", new Vector2(-30, -30), new Vector2(120, 120), Danger, 64, new Vector2(1, 1), new Vector2(1, 1));
        var balance = BuildCoinsCounter(root.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -270));
        var status = Label("Status", root, "", 44, new Vector2(0, 450), new Vector2(900, 60), Gold, new Vector2(0.5f, 0));
        // Under the blocker, which covers the tabs too while a skin is bought.
        var upgrades = UpgradesShopScreen.Build(root.RectTransform, [grid.GameObject, buy.GameObject, status.GameObject]);
        var blocker = Blocker("Shop Blocker", root, 0f);

        var ui = root.GameObject.AddComponent<SkinsShopUI>();
        ui._uiBlocker = blocker;
        ui.buyRandomSkinButton = buy;
        ui.closeBackButton = back;
        ui.closeButton = close;
        ui.itemsParent = grid.GameObject.AddComponent<GridLayout>().Transform;
        ui.price = price;
        ui.skinElementPrefab = element;
        ui.coinsCounter = balance;
        ui.status = status;
        ui.upgrades = upgrades;
        return ui;
    }

    /// <summary>The reward window; with <paramref name="marker"/> its factor comes from a sweeping marker the multiplied claim stops.</summary>
    internal static RewardMultiplyerUI BuildRewardMultiplier(RectTransform safe, bool marker = false)
    {
        var root = Panel("Reward Multiplier", safe, Dim);
        Hidden(root);
        var card = Panel("Card", root, PanelColor, stretch: false, size: new Vector2(860, 900));
        var up = marker ? 1 : 0;
        Label("Title", card, "Your reward", 72, new Vector2(0, 340 + 25 * up), new Vector2(800, 100), Gold);
        Picture("Coins", card, Icon("coins"), new Vector2(0, 170 + 45 * up), new Vector2(200 - 50 * up, 200 - 50 * up));
        var multiplied = Label("Multiplied Reward", card, "", 88, new Vector2(0, 10 + 65 * up), new Vector2(800, 120), Gold);
        var claimX = Button("Claim Multiplied", card, "", new Vector2(0, -150 - 30 * up), new Vector2(560, 150), Primary, 64);
        var factor = TextOf(claimX);
        var claim = Button("Claim", card, "", new Vector2(0, -330 - 15 * up), new Vector2(460, 110), Muted, 44);
        var ui = root.GameObject.AddComponent<RewardMultiplyerUI>();
        if (marker) ui._marker = MarkerBar(card.RectTransform, new Vector2(0, -40));
        ui._multiplyedRewardText = multiplied;
        ui._multyplyerText = factor;
        ui._claimWithMultiplyerButton = claimX;
        ui._rewardText = TextOf(claim);
        ui._claimWithoutMultiplyerButton = claim;
        return ui;
    }

    /// <summary>The multiplier zones side by side, each with its factor, and the marker that sweeps over them.</summary>
    private static MultiplierMarker MarkerBar(RectTransform card, Vector2 at)
    {
        const float width = 760, height = 70;
        var bar = Rect("Multiplier Bar", card, new Vector2(0.5f, 0.5f), at, new Vector2(width, height));
        var start = 0f;
        foreach (var (end, k) in MultiplierMarker.Zones)
        {
            var colour = k switch { 4 => Gold, 3 => Warm, _ => Secondary };
            var zone = Swatch("Zone x" + k, bar, colour, new Vector2(((start + end) / 2 - 0.5f) * width, 0), new Vector2((end - start) * width - 6, height));
            Label("Factor", zone, "x" + k, 40, Vector2.Zero, new Vector2((end - start) * width, height), k == 4 ? Ink : Text);
            start = end;
        }
        var knob = Swatch("Marker", bar, Ink, Vector2.Zero, new Vector2(26, height + 44));
        Swatch("Face", knob.RectTransform, Text, Vector2.Zero, new Vector2(14, height + 32));
        var marker = bar.GameObject.AddComponent<MultiplierMarker>();
        marker._bar = bar;
        marker._marker = knob.RectTransform;
        return marker;
    }

    /// <summary>Coins of a claimed reward fly from the reward window's card to the coins counter, over everything else of the canvas.</summary>
    internal static RewardCoinsFlight FlyRewardCoins(Canvas canvas, RewardMultiplyerUI reward, CoinsCounterUI counter)
    {
        var flight = Stretched("Coin Flight", canvas).GameObject.AddComponent<CoinFlight>();
        flight._canvas = canvas;
        flight._coin = Icon("coins");
        var watch = flight.GameObject.AddComponent<RewardCoinsFlight>();
        watch._reward = reward;
        watch._from = reward.Transform.Find("Card")!.GetComponent<RectTransform>();
        watch._counter = counter.GetComponent<RectTransform>();
        watch._flight = flight;
        return watch;
    }

    /// <summary>A clip that swells the object to <paramref name="peak"/> and back.</summary>
    private static Action<GameObject, float> Pulse(float peak) => (go, t) =>
    {
        var k = 1 + (peak - 1) * MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI);
        go.Transform.LocalScale = new Vector3(k, k, 1);
    };
}
