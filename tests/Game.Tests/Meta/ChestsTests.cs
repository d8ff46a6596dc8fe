using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class ChestsTests
{
    private static MetaScene SceneWith(int giveSkinAt, int opened, int keys, int adShows = 2)
    {
        var scene = new MetaScene();
        scene.Configs.ChestsConfig = new ChestsConfig
        {
            MinCoins = 10, MaxCoins = 20, GiveSkinInOpenedChestNumber = giveSkinAt,
            CountAdditionalKeysPerAdShow = 3, CountShowAdPerOneChestsWindow = adShows,
        };
        scene.Models.ChestsModel!.OpenedChestsCount = opened;
        scene.Models.ChestsModel.AddKey(keys);
        return scene;
    }

    [Theory]
    [InlineData(5, 0, 4)]
    [InlineData(5, 4, 0)]
    [InlineData(3, 0, 2)]
    public void ThePromisedChestFallsWhereTheLifetimeCountReachesIt(int giveSkinAt, int opened, int index)
    {
        using var scene = SceneWith(giveSkinAt, opened, 0);
        for (var run = 0; run < 20; run++)
        {
            var chests = scene.Models.ChestsModel!.GenerateChests().ToArray();
            Assert.Equal(9, chests.Length);
            Assert.Equal([index], Enumerable.Range(0, 9).Where(i => chests[i].IsSkin));
            Assert.All(chests, c => Assert.InRange(c.CoinsReward, 10, 19));
        }
    }

    [Fact]
    public void BeyondThisScreenTheSkinChestLiesAnywhereAndWithNoRandomSkinLeftNowhere()
    {
        using var scene = SceneWith(12, 2, 0);
        var places = new HashSet<int>();
        for (var run = 0; run < 200; run++)
        {
            var chests = scene.Models.ChestsModel!.GenerateChests().ToArray();
            places.Add(Array.FindIndex(chests, c => c.IsSkin));
        }
        Assert.True(places.Count > 3, "the skin chest should move between screens");
        Assert.DoesNotContain(-1, places);

        // No random skin left to pick: every random skin owned, or the only one left weighs 0.
        var skins = scene.Configs.SkinCollection!.Skins!;
        scene.Models.SkinsModel!.OwnedSkinIds = skins.Select(s => s.Id!).ToList();
        AssertAllCoins(scene.Models.ChestsModel!.GenerateChests());
        var last = skins.Last(s => !s.ExcludeFromRandomSkin);
        scene.Models.SkinsModel.OwnedSkinIds.Remove(last.Id!);
        last.Probability = 0;
        AssertAllCoins(scene.Models.ChestsModel.GenerateChests());
    }

    private static void AssertAllCoins(IEnumerable<ChestsModel.GeneratedChest> chests) =>
        Assert.All(chests, c =>
        {
            Assert.False(c.IsSkin);
            Assert.Equal("", c.SkinId);
        });

    [Fact]
    public void KeysOpenTheFirstUnopenedChestsAndRewardsComeInQueueOrder()
    {
        using var scene = SceneWith(5, 0, 3);
        scene.Tap(scene.Logic._openChestsUIButton!);
        var ui = scene.Logic._openChestsUi!;
        scene.Models.ChestsModel!.SpentKey();
        var chests = ui.AllChestUI;
        Assert.Equal([true, true, false, false, false, false, false, false, false], chests.Select(c => c.button!.Interactable));
        Assert.False(ui.nextButton!.Interactable);
        Assert.Same(ui.keySprite, ui.keysImages[1].Sprite);
        Assert.Same(ui.emptyKeySprite, ui.keysImages[2].Sprite);

        var first = ui.GeneratedChests.First();
        var coinsBefore = scene.Models.CoinsModel!.CoinsCount;
        scene.Tap(chests[1].button!);
        Assert.True(chests[1].isOpened);
        Assert.Equal(first.CoinsReward.ToString(), chests[1].text!.Text);
        Assert.Equal(coinsBefore + first.CoinsReward, scene.Models.CoinsModel.CoinsCount);
        Assert.Equal(1, scene.Models.ChestsModel.OpenedChestsCount);
        Assert.Equal([true, false, false, false], new[] { chests[0], chests[1], chests[2], chests[3] }.Select(c => c.button!.Interactable));

        scene.Tap(chests[0].button!);
        Assert.Equal(0, scene.Models.ChestsModel.KeysCount);
        Assert.All(chests, c => Assert.False(c.button!.Interactable));
        Assert.True(ui.nextButton.Interactable);
    }

    [Fact]
    public void TheFifthChestOpenedGivesTheSkinWhicheverPlaceIsTapped()
    {
        using var scene = SceneWith(5, 0, 5);
        scene.Tap(scene.Logic._openChestsUIButton!);
        var ui = scene.Logic._openChestsUi!;
        var skinId = ui.GeneratedChests.First().SkinId;
        Assert.False(string.IsNullOrEmpty(skinId));
        foreach (var place in new[] { 4, 2, 0, 3, 1 }) scene.Tap(ui.AllChestUI[place].button!);
        var won = ui.AllChestUI[1];
        Assert.Equal("Skin!!!", won.text!.Text);
        Assert.Contains(skinId, scene.Models.SkinsModel!.OwnedSkinIds!);
        // The reveal names the skin and, once its picture has loaded, shows its look.
        Assert.Equal(char.ToUpperInvariant(skinId[0]) + skinId[1..], won.skinName!.Text);
        var iconName = scene.Configs.SkinCollection!.GetByID(skinId)!.IconName;
        Assert.True(scene.PumpUntil(() => won.icon!.Sprite?.Name == iconName));
        Assert.NotNull(won.icon!.Sprite!.Texture);
        // The coin chests name nothing.
        Assert.Equal("", ui.AllChestUI[4].skinName!.Text);
    }

    /// <summary>Both key rows (the top bar and the chests screen) show the count beside their three slots while more are held.</summary>
    [Fact]
    public void KeyRowsShowTheKeysHeldBeyondTheirSlots()
    {
        using var scene = SceneWith(5, 0, 5);
        var bar = scene.Logic._threeKeysTopUi!;
        Assert.Equal("x5", bar._keysCount!.Text);
        scene.Tap(scene.Logic._openChestsUIButton!);
        var ui = scene.Logic._openChestsUi!;
        Assert.Equal("x5", ui.keysCountText!.Text);
        Assert.All(ui.keysImages, k => Assert.Same(ui.keySprite, k.Sprite));

        scene.Tap(ui.AllChestUI[0].button!);
        Assert.Equal(("x4", "x4"), (bar._keysCount.Text, ui.keysCountText.Text));
        scene.Tap(ui.AllChestUI[1].button!);
        Assert.Equal(("", ""), (bar._keysCount.Text, ui.keysCountText.Text));
        Assert.Equal([true, true, true], bar._keys.Select(k => k._enebledKey!.GameObject.ActiveSelf));
    }

    /// <summary>A window configured with no offers never offers one (not offers without end).</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void ExtraKeysButtonWorksAsOftenAsConfiguredAndGrantsKeysThroughTheSceneHandler(int adShows)
    {
        using var scene = SceneWith(5, 0, 3, adShows);
        var logs = new List<string>();
        scene.Host.Engine.Log.MessageReceived += (text, _, _) => logs.Add(text);
        scene.Tap(scene.Logic._openChestsUIButton!);
        var ui = scene.Logic._openChestsUi!;
        for (var shown = 0; shown < adShows; shown++)
        {
            Assert.True(ui.getMoreKeysButton!.Interactable);
            scene.Tap(ui.getMoreKeysButton);
        }
        Assert.False(ui.getMoreKeysButton!.Interactable);
        scene.Tap(ui.getMoreKeysButton);
        Assert.Equal(3 + 3 * adShows, scene.Models.ChestsModel!.KeysCount);
        Assert.Equal(adShows, logs.Count(l => l == "Showed AD"));
    }

    [Fact]
    public void KeyBarFliesGainedKeysInAndHidesSpentOnesFromTheTop()
    {
        using var scene = new MetaScene();
        var keys = scene.Logic._threeKeysTopUi!._keys;
        scene.Models.ChestsModel!.AddKey(3);
        Assert.All(keys, k => Assert.True(k._enebledKey!.GameObject.ActiveSelf));
        Assert.NotEqual(System.Numerics.Vector2.Zero, keys[2]._enebledKey!.AnchoredPosition);
        scene.Host.RunFor(TimeSpan.FromSeconds(0.8));
        Assert.All(keys, k => Assert.Equal(System.Numerics.Vector2.Zero, k._enebledKey!.AnchoredPosition));
        Assert.Contains(scene.Host.Engine.Objects.All, o => o.Name.StartsWith("Sparks") && o.ActiveSelf && o.Transform.Parent?.GameObject.Name == "Effect At");

        scene.Models.ChestsModel.SpentKey();
        Assert.Equal([true, true, false], keys.Select(k => k._enebledKey!.GameObject.ActiveSelf));
    }
}
