using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class GiftAndMultiplierTests
{
    private static readonly PeriodicGiftConfig TwoBoxes = new()
    {
        GiftBoxs =
        [
            new PeriodicGiftBoxConfig { Id = "A", TimePeriodSeconds = 60, CoinsCount = 10, SkinId = "" },
            new PeriodicGiftBoxConfig { Id = "B", TimePeriodSeconds = 3600, CoinsCount = 0, SkinId = "teal" },
        ],
    };

    /// <summary>The scene as at a first start whose gift chain is the given boxes (the two above unless told).</summary>
    private static MetaScene FirstStart(PeriodicGiftConfig? chain = null)
    {
        var scene = new MetaScene();
        scene.Configs.PeriodicGiftConfig = chain ??= TwoBoxes;
        var gift = scene.Models.PeriodicGiftModel!;
        gift.NextGiftBoxId = chain.GiftBoxs![0].Id;
        gift.LastGiftCollectTime = Time.LocalNow;
        gift.Save();
        scene.Logic._periodicGiftUi!.Hide(true);
        scene.Logic._periodicGiftUi.Show(scene.Models, scene.Configs);
        return scene;
    }

    [Fact]
    public void ChainCountsDownGetsReadyAndCollectingMovesToTheNextBox()
    {
        using var scene = FirstStart();
        var button = scene.Logic._periodicGiftUi!;
        Assert.Equal("1:00", button._timeCounter!.Text);
        Assert.False(button._giftReadyGO!.ActiveSelf);

        scene.Host.RunFor(TimeSpan.FromSeconds(29.5));
        Assert.Equal("0:30", button._timeCounter.Text);
        Assert.False(button._giftReadyGO.ActiveSelf);
        scene.Host.RunFor(TimeSpan.FromSeconds(30.6));
        Assert.True(button._giftReadyGO.ActiveSelf);
        Assert.False(button._timeCounter.GameObject.ActiveSelf);

        scene.Tap(button._openGiftButton!);
        var window = button._openPeriodicGiftUi!;
        Assert.False(button.GameObject.ActiveSelf);
        Assert.True(window._readyUI!.ActiveSelf);
        scene.Tap(window._openButton!);
        Assert.True(window._coinsReward!.GameObject.ActiveSelf);
        Assert.Equal("10", window._coinsReward.Text);
        Assert.False(window._skinsReward!.GameObject.ActiveSelf);
        scene.Host.RunFor(TimeSpan.FromSeconds(1.1));
        Assert.Equal(1f, window._rewardGroup!.Alpha);

        scene.Tap(window._collectButton!);
        var model = scene.Models.PeriodicGiftModel!;
        Assert.Equal(10, scene.Models.CoinsModel!.CoinsCount);
        Assert.Equal("B", model.NextGiftBoxId);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal("1:0:00", button._timeCounter.Text);

        scene.Host.RunFor(TimeSpan.FromSeconds(3600.1));
        Assert.True(model.GiftReady);
        scene.Tap(button._openGiftButton!);
        scene.Tap(window._openButton!);
        Assert.False(window._coinsReward.GameObject.ActiveSelf);
        Assert.True(window._skinsReward.GameObject.ActiveSelf);
        scene.Tap(window._collectButton!);
        Assert.Contains("teal", scene.Models.SkinsModel!.OwnedSkinIds!);
        Assert.Null(model.NextGiftBoxId);
        Assert.False(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void FirstStartOnTheMenuTakesTheFirstBoxAndCountsDownToIt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gift-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var menu = new MetaScene(folder, nameof(ScenesEnum.LobbyScene));
            var logic = GameObject.FindObjectOfType<MainMenuLogic>()!;
            var button = logic._periodicGiftUi!;
            Assert.True(button.GameObject.ActiveSelf);
            var model = menu.Models.PeriodicGiftModel!;
            Assert.Equal("first", model.NextGiftBoxId);
            Assert.InRange(model.TimeLeft.TotalSeconds, 29, 30);
            Assert.Equal(model.TimeLeftPretty(), button._timeCounter!.Text);
            Assert.False(button._giftReadyGO!.ActiveSelf);
            Assert.Contains("\"NextGiftBoxId\":\"first\"", Prefs.GetString("PeriodicGiftModel"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void WindowOpenedEarlyCountsDownAndTurnsReadyByItself()
    {
        using var scene = FirstStart();
        var button = scene.Logic._periodicGiftUi!;
        scene.Tap(button._openGiftButton!);
        var window = button._openPeriodicGiftUi!;
        Assert.True(window._notReadyUI!.ActiveSelf);
        scene.Host.Frame();
        Assert.Equal("0:59", window._timerText!.Text);
        scene.Host.RunFor(TimeSpan.FromSeconds(60));
        Assert.True(window._readyUI!.ActiveSelf);
        Assert.False(window._notReadyUI.ActiveSelf);

        scene.Tap(window._closeButton!);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.True(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void HidingTheButtonOrTheWindowEndsItsCountdown()
    {
        using var scene = FirstStart();
        var button = scene.Logic._periodicGiftUi!;
        scene.Tap(button._openGiftButton!);
        var window = button._openPeriodicGiftUi!;
        scene.Host.Frame();
        Assert.NotEqual(0, scene.Host.Engine.Dispatcher.PendingCount);
        scene.Tap(window._closeButton!);
        button.Hide(true);
        scene.Host.RunFor(TimeSpan.FromSeconds(2));
        var buttonText = button._timeCounter!.Text;
        var windowText = window._timerText!.Text;

        scene.Host.RunFor(TimeSpan.FromSeconds(5));
        Assert.Equal(0, scene.Host.Engine.Dispatcher.PendingCount);
        Assert.Equal(buttonText, button._timeCounter.Text);
        Assert.Equal(windowText, window._timerText.Text);
        Assert.Empty(scene.Host.UnhandledErrors);
    }

    [Fact]
    public void SkinRewardSitsInTheMiddleAloneAndBesideTheCoinsWithThem()
    {
        using var scene = FirstStart(new PeriodicGiftConfig
        {
            GiftBoxs =
            [
                new PeriodicGiftBoxConfig { Id = "skin", TimePeriodSeconds = 0, SkinId = "teal" },
                new PeriodicGiftBoxConfig { Id = "both", TimePeriodSeconds = 0, CoinsCount = 40, SkinId = "forest" },
            ],
        });
        var button = scene.Logic._periodicGiftUi!;
        var window = button._openPeriodicGiftUi!;
        float CentreX(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center.X;

        scene.Host.Frame();
        scene.Tap(button._openGiftButton!);
        scene.Tap(window._openButton!);
        Assert.False(window._coinsReward!.GameObject.ActiveSelf);
        Assert.Equal(CentreX(window._rewardGroup!), CentreX(window._skinsReward!), 0.5f);

        scene.Tap(window._collectButton!);
        scene.Host.Frame();
        scene.Tap(button._openGiftButton!);
        scene.Tap(window._openButton!);
        Assert.True(window._coinsReward.GameObject.ActiveSelf);
        var coins = window._coinsReward.GetComponent<RectTransform>()!.ScreenRect;
        var skin = window._skinsReward!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(skin.X >= coins.XMax || skin.XMax <= coins.X, $"the skin picture {skin} covers the coins {coins}");
    }

    [Theory]
    [InlineData(1 * 86400 + 23 * 3600 + 59 * 60, "1d:23h")]
    [InlineData(23 * 3600 + 59 * 60 + 59, "23:59:59")]
    [InlineData(3 * 86400 + 5 * 3600, "3d:5h")]
    [InlineData(125, "2:05")]
    public void TimeLeftReadsDaysAndHoursOrAClock(int seconds, string expected)
    {
        using var scene = new MetaScene();
        scene.Configs.PeriodicGiftConfig = new PeriodicGiftConfig { GiftBoxs = [new PeriodicGiftBoxConfig { Id = "X", TimePeriodSeconds = seconds + 0.5f }] };
        var model = scene.Models.PeriodicGiftModel!;
        model.NextGiftBoxId = "X";
        model.LastGiftCollectTime = Time.LocalNow;
        Assert.Equal(expected, model.TimeLeftPretty());
    }

    [Fact]
    public void MultiplierWindowReadsAndHandsOutTheAmounts()
    {
        using var scene = new MetaScene();
        var ui = scene.Logic._rewardMultiplyerUi!;
        var claimed = new List<int>();
        ui.Show(150, 3, claimed.Add, a => claimed.Add(-a));
        Assert.Equal("+ 450", ui._multiplyedRewardText!.Text);
        Assert.Equal("Claim 150", ui._rewardText!.Text);
        Assert.Equal("x3", ui._multyplyerText!.Text);
        scene.Tap(ui._claimWithMultiplyerButton!);
        scene.Tap(ui._claimWithoutMultiplyerButton!);
        Assert.Equal([450, -150], claimed);
        Assert.True(ui.GameObject.ActiveSelf);
        ui.Hide(false);
        Assert.False(ui.GameObject.ActiveSelf);
    }
}
