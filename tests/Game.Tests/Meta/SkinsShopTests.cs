/*
 * Exercises the skins shop and the SkinsModel behind it: random purchases, prices, weights, direct
 * opening and buying, double taps and the status texts. The shop tests go through OpenShop, which
 * prepares the configuration, coins and open count and then taps the lobby's shop button; the
 * model tests use a MetaScene without opening the shop. RandomOpenCount is the thread between
 * price and purchase: it indexes the price list and goes up by one with a random purchase. Time is
 * the host's own clock, so waits such as RunUntil advance the simulation, and their limits are in
 * game time.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class SkinsShopTests
{
    /// <summary>Six skins, "default" owned, "ghost" excluded from random: five unowned, four of them buyable.</summary>
    private static SkinCollectionConfig SixSkins(params int[] prices) => new()
    {
        Skins =
        [
            new SkinConfig { Id = "default", Probability = 1, IconName = "meta/icons/skin_default" },
            new SkinConfig { Id = "red", Probability = 1, IconName = "meta/icons/skin_teal" },
            new SkinConfig { Id = "green", Probability = 1, IconName = "meta/icons/skin_forest" },
            new SkinConfig { Id = "yellow", Probability = 1, IconName = "meta/icons/skin_sunny" },
            new SkinConfig { Id = "violet", Probability = 1, IconName = "meta/icons/skin_violet" },
            new SkinConfig { Id = "ghost", ExcludeFromRandomSkin = true, Probability = 5, IconName = "meta/icons/skin_shadow" },
        ],
        RandomSkinBuyCostProgression = prices,
    };

    /// <summary>
    /// Configuration, coins and open count are set before the tap, so the shop already finds them
    /// when it opens. The open count is set alone, without adding owned skins. The caller owns the
    /// returned scene and has to dispose it.
    /// </summary>
    private static (MetaScene Scene, SkinsShopUI Shop) OpenShop(SkinCollectionConfig skins, int coins, int randomOpenCount = 0)
    {
        var scene = new MetaScene();
        scene.Configs.SkinCollection = skins;
        scene.Models.CoinsModel!.AddCoins(coins);
        scene.Models.SkinsModel!.RandomOpenCount = randomOpenCount;
        scene.Tap(scene.Logic._skinsShopUIButton!);
        return (scene, scene.Logic._skinsShopUi!);
    }

    [Fact]
    public void LooksFollowOwnershipAndThePurchaseRunsTenHighlightStepsBeforeThePick()
    {
        var (scene, shop) = OpenShop(SixSkins(100, 200, 400), 150);
        using var _ = scene;
        var elements = shop.AllSkinsUI;
        Assert.Equal(6, elements.Count);
        // The worn skin shows its own picture (the default icon until the background load lands).
        Assert.True(scene.PumpUntil(() => elements[0].icon!.Sprite?.Texture != null));
        Assert.Equal("meta/icons/skin_default", elements[0].icon!.Sprite!.Name);
        Assert.Equal(shop.skinElementPrefab!.SelectionColor, elements[0].outlineImage!.Color);
        // The last skin, left out of the random draw, shows the locked icon, while the four that
        // can be drawn show the closed one.
        Assert.Same(elements[5].lockedIcon, elements[5].icon!.Sprite);
        for (var i = 1; i <= 4; i++)
        {
            Assert.Same(elements[i].closedIcon, elements[i].icon!.Sprite);
            Assert.False(elements[i].button!.Interactable);
        }
        Assert.Equal("100", shop.price!.Text);
        Assert.True(shop.buyRandomSkinButton!.Interactable);

        var pressedAt = scene.Host.Clock.GetUtcNow();
        scene.Tap(shop.buyRandomSkinButton);
        Assert.True(shop._uiBlocker!.ActiveSelf);
        var models = scene.Models.SkinsModel!;
        // The count goes up when the pick is made, at the end of the highlight run, so this wait
        // measures the length of that run.
        Assert.True(scene.Host.RunUntil(() => models.RandomOpenCount == 1, TimeSpan.FromSeconds(5)));
        var highlightRun = scene.Host.Clock.GetUtcNow() - pressedAt;
        // Ten steps of 0.16 s make 1.6 s; the extra 0.1 s leaves room for the purchase landing on
        // a frame a little later.
        Assert.InRange(highlightRun.TotalSeconds, 10 * 0.16, 10 * 0.16 + 0.1);

        // The blocker is still up when the purchase is counted, so its lowering is waited for
        // separately.
        Assert.True(scene.Host.RunUntil(() => !shop._uiBlocker.ActiveSelf, TimeSpan.FromSeconds(1)));
        // The default skin sits at index 0 and a new skin is appended, which puts the bought one
        // at index 1.
        var bought = models.OwnedSkinIds![1];
        // The excluded skin has weight 5 against 1 for each of the four others, so a draw that
        // ignored the exclusion would pick it more often than not.
        Assert.NotEqual("ghost", bought);
        Assert.Equal(bought, models.ActiveSkinId);
        Assert.Equal(50, scene.Models.CoinsModel!.CoinsCount);
        Assert.Equal("200", shop.price.Text);
        // 150 coins less 100 leave 50, short of the next price of 200.
        Assert.False(shop.buyRandomSkinButton.Interactable);
        var boughtElement = elements.Single(e => e.SkinId == bought);
        Assert.True(boughtElement.button!.Interactable);
        Assert.Equal(boughtElement.SelectionColor, boughtElement.outlineImage!.Color);

        // An owned skin is worn by tapping it.
        scene.Tap(elements[0].button!);
        Assert.Equal("default", models.ActiveSkinId);
    }

    /// <summary>
    /// The open count picks the price: 0 gives 100 and 1 gives 200. A count of 3 is past the end of
    /// the three prices, so the label turns to "max" and the button is off even with 5000 coins.
    /// Having exactly the price is enough.
    /// </summary>
    [Theory]
    [InlineData(150, 0, "100", true)]
    [InlineData(150, 1, "200", false)]
    [InlineData(200, 1, "200", true)]
    [InlineData(5000, 3, "max", false)]
    public void BuyButtonNeedsThePriceAndAPriceLeft(int coins, int randomOpenCount, string label, bool usable)
    {
        var (scene, shop) = OpenShop(SixSkins(100, 200, 400), coins, randomOpenCount);
        using var _ = scene;
        Assert.Equal(label, shop.price!.Text);
        Assert.Equal(usable, shop.buyRandomSkinButton!.Interactable);
    }

    [Fact]
    public void BuyButtonIsOffOnceEveryRandomSkinIsOwnedEvenWithAPriceLeft()
    {
        // Five prices, an open count of 0 and 10 000 coins rule out price and balance as reasons,
        // which leaves the empty draw to switch the button off.
        var (scene, shop) = OpenShop(SixSkins(100, 200, 400, 800, 1600), 10_000);
        using var _ = scene;
        // "ghost" stays unowned on purpose of the case: it is excluded from the draw, so it must
        // not keep the button on.
        scene.Models.SkinsModel!.OwnedSkinIds = ["default", "red", "green", "yellow", "violet"];
        shop.UpdateUI();
        Assert.Equal("100", shop.price!.Text);
        Assert.False(shop.buyRandomSkinButton!.Interactable);
    }

    [Fact]
    public void ASkinOfWeightZeroIsNeverPickedWhileOthersWeighMore()
    {
        using var scene = new MetaScene();
        scene.Configs.SkinCollection = new SkinCollectionConfig
        {
            Skins =
            [
                new SkinConfig { Id = "default", Probability = 1 },
                new SkinConfig { Id = "never", Probability = 0 },
                new SkinConfig { Id = "rare", Probability = 1 },
                new SkinConfig { Id = "common", Probability = 20 },
            ],
        };
        var model = scene.Models.SkinsModel!;
        // Asking for a pick does not take the skin, so the same draw can be repeated. With weights
        // 0, 1 and 20, "rare" has about one chance in 21 per pick, and 500 picks missing it
        // altogether is next to impossible.
        var picks = Enumerable.Range(0, 500).Select(_ => model.GetNextRandomSkinId()).ToHashSet();
        Assert.DoesNotContain("never", picks);
        Assert.Contains("rare", picks);
        Assert.Contains("common", picks);

        model.OwnedSkinIds = ["default", "rare", "common"];
        // With just the weightless skin left there is nothing to draw, and the answer is null
        // rather than "never".
        Assert.Null(model.GetNextRandomSkinId());
    }

    /// <summary>Opening takes the skin for nothing; buying spends its own price. A second call on the now owned skin only warns.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 30)]
    public void OpeningOrBuyingASkinOwnsItOnceAndAnOwnedOneOnlyWarns(bool buy, int spent)
    {
        using var scene = new MetaScene();
        scene.Configs.SkinCollection = new SkinCollectionConfig
        {
            Skins = [new SkinConfig { Id = "default" }, new SkinConfig { Id = "red", CoinsCost = 30 }],
        };
        var logs = new List<string>();
        scene.Host.Engine.Log.MessageReceived += (text, _, _) => logs.Add(text);
        var model = scene.Models.SkinsModel!;
        var coins = scene.Models.CoinsModel!;
        coins.AddCoins(100);
        var opened = new List<string>();
        model.NewSkinOpenedEvent += opened.Add;
        // Both methods take a skin id, so one body covers both cases: opening leaves 100 coins,
        // buying leaves 100 - 30 = 70.
        Action<string> take = buy ? model.BuyNewSkin : model.OpenNewSkin;

        take("red");
        Assert.Equal(["default", "red"], model.OwnedSkinIds!);
        Assert.Equal(["red"], opened);
        Assert.Equal(100 - spent, coins.CoinsCount);
        // Kept for the second call, which must leave the stored text exactly as it is here.
        var saved = Prefs.GetString("SkinsModel");
        Assert.Contains("\"red\"", saved);

        take("red");
        Assert.Contains("Skin red already opened!!!", logs);
        Assert.Equal(["red"], opened);
        Assert.Equal(100 - spent, coins.CoinsCount);
        Assert.Equal(saved, Prefs.GetString("SkinsModel"));
    }

    /// <summary>
    /// Two taps on "Buy random" buy one skin, whether they come in one frame, one after the other,
    /// or the second just as the blocker lowers during the bought skin's reveal; once the reveal
    /// is over the button takes the next purchase.
    /// </summary>
    [Theory]
    [InlineData("same frame")]
    [InlineData("next frames")]
    [InlineData("as the blocker lowers")]
    public void ADoubleTapOnBuyRandomBuysOnce(string second)
    {
        var (scene, shop) = OpenShop(SixSkins(100, 200, 400), 1000);
        using var _ = scene;
        var buy = shop.buyRandomSkinButton!;
        var at = buy.GetComponent<RectTransform>()!.ScreenRect.Center;
        var pointer = scene.Host.Pointer();
        // Both presses and releases are queued before a single Frame, so the two taps are handled
        // together; scene.Tap in the other branch handles them one after the other.
        if (second == "same frame")
        {
            pointer.Press(at);
            pointer.Release(at);
            pointer.Press(at);
            pointer.Release(at);
            scene.Host.Frame();
        }
        else
        {
            scene.Tap(buy);
            if (second == "as the blocker lowers") Assert.True(scene.Host.RunUntil(() => !shop._uiBlocker!.ActiveSelf, TimeSpan.FromSeconds(5)));
            scene.Tap(buy);
        }
        var skins = scene.Models.SkinsModel!;
        // IsBuying outlasts the blocker, as it covers the reveal too, so it is the sign that the
        // purchase is completely over.
        Assert.True(scene.Host.RunUntil(() => !shop.IsBuying, TimeSpan.FromSeconds(5)));
        // A further second gives a wrongly accepted second tap time to finish its highlight run
        // and show up in the count.
        scene.Host.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal(1, skins.RandomOpenCount);
        Assert.Equal(900, scene.Models.CoinsModel!.CoinsCount);

        // The 900 coins left cover the second price of 200, so the button has to be usable again.
        Assert.True(buy.Interactable);
        scene.Tap(buy);
        Assert.True(scene.Host.RunUntil(() => skins.RandomOpenCount == 2, TimeSpan.FromSeconds(5)));
    }

    /// <summary>The shop shows the balance as it changes and says why the buy button is off.</summary>
    [Theory]
    [InlineData(1500, 0, 1, "1 500", "")]
    [InlineData(150, 1, 1, "150", SkinsShopUI.NotEnoughCoinsText)]
    [InlineData(5000, 1, 5, "5 000", SkinsShopUI.RestFromChestsText)]
    [InlineData(5000, 1, 6, "5 000", SkinsShopUI.AllOwnedText)]
    public void TheShopShowsTheBalanceAndWhyTheButtonIsOff(int coins, int randomOpenCount, int owned, string balance, string status)
    {
        var (scene, shop) = OpenShop(SixSkins(100, 200, 400), coins, randomOpenCount);
        using var _ = scene;
        // The first five ids leave just "ghost", which the draw excludes, hence the text about
        // chests; all six leave nothing. With one id owned, the balance against the price of 200
        // decides.
        scene.Models.SkinsModel!.OwnedSkinIds = new[] { "default", "red", "green", "yellow", "violet", "ghost" }[..owned].ToList();
        shop.UpdateUI();
        scene.Host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Equal(balance, shop.coinsCounter!._text!.Text);
        Assert.Equal(status, shop.status!.Text);
        Assert.Equal(status == "", shop.buyRandomSkinButton!.Interactable);

        // Coins earned while the shop is open lift the "not enough" at once.
        scene.Models.CoinsModel!.AddCoins(10_000);
        // No UpdateUI call and no frame lies between the new coins and this check, so the shop has
        // to react to the balance change itself.
        if (status == SkinsShopUI.NotEnoughCoinsText) Assert.Equal(("", true), (shop.status.Text, shop.buyRandomSkinButton.Interactable));
    }
}
