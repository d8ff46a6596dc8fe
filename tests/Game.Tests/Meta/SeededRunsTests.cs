using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

/// <summary>Every random pick of the meta screens comes from the engine's seeded generator: a seed repeats a run.</summary>
public class SeededRunsTests
{
    private static SkinCollectionConfig ManySkins()
    {
        var skins = new List<SkinConfig> { new() { Id = "default", Probability = 1, IconName = "meta/icons/skin_default" } };
        for (var i = 0; i < 12; i++) skins.Add(new SkinConfig { Id = "s" + i, Probability = 1 + i % 4, IconName = "meta/icons/skin_crimson" });
        return new SkinCollectionConfig { Skins = skins, RandomSkinBuyCostProgression = [10, 10, 10, 10] };
    }

    /// <summary>Buys three random skins in the shop, then opens every chest with keys; answers what came out, in order.</summary>
    private static List<string> Run(int seed)
    {
        using var scene = new MetaScene(beforeLoad: host => host.Engine.GetService<RandomSource>().SetSeed(seed));
        scene.Configs.SkinCollection = ManySkins();
        scene.Configs.ChestsConfig = new ChestsConfig
        {
            MinCoins = 10, MaxCoins = 1000, GiveSkinInOpenedChestNumber = 0,
            CountAdditionalKeysPerAdShow = 3, CountShowAdPerOneChestsWindow = 2,
        };
        scene.Models.CoinsModel!.AddCoins(1000);
        var skins = scene.Models.SkinsModel!;
        scene.Tap(scene.Logic._skinsShopUIButton!);
        var shop = scene.Logic._skinsShopUi!;
        for (var bought = 1; bought <= 3; bought++)
        {
            // The button takes the next purchase once the last one's reveal is over.
            Assert.True(scene.Host.RunUntil(() => !shop.IsBuying, TimeSpan.FromSeconds(5)));
            scene.Tap(shop.buyRandomSkinButton!);
            var count = bought;
            Assert.True(scene.Host.RunUntil(() => skins.RandomOpenCount == count, TimeSpan.FromSeconds(5)));
        }
        Assert.True(scene.Host.RunUntil(() => !shop._uiBlocker!.ActiveSelf, TimeSpan.FromSeconds(5)));
        var outcome = skins.OwnedSkinIds!.ToList();

        scene.Host.LoadScene(nameof(ScenesEnum.BasicFeaturesDemoScene));
        scene.Host.Frame();
        scene.Models.ChestsModel!.AddKey(9);
        scene.Tap(scene.Logic._openChestsUIButton!);
        var ui = scene.Logic._openChestsUi!;
        foreach (var chest in ui.AllChestUI)
        {
            scene.Tap(chest.button!);
            outcome.Add(chest.text!.Text);
        }
        outcome.AddRange(scene.Models.SkinsModel!.OwnedSkinIds!.Skip(4));
        return outcome;
    }

    [Fact]
    public void TwoRunsWithOneSeedBuyTheSameSkinsAndFindTheSameChests()
    {
        var first = Run(7);

        Assert.Equal(first, Run(7));
        // Three skins bought, nine chests opened, one of them holding a fifth skin.
        Assert.Equal(4 + 9 + 1, first.Count);
        Assert.Single(first, "Skin!!!");
        Assert.NotEqual(first, Run(8));
    }
}
