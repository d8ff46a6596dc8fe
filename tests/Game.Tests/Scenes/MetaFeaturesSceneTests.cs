using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

public class MetaFeaturesSceneTests
{
    [Fact]
    public void ChestsButtonNeedsThreeKeysAndKeyButtonsKeepTheCountSane()
    {
        using var scene = new MetaScene();
        var logic = scene.Logic;
        var chests = scene.Models.ChestsModel!;

        scene.Tap(logic._removeKeyButton!);
        Assert.Equal(0, chests.KeysCount);

        scene.Tap(logic._addKeyButton!);
        scene.Tap(logic._addKeyButton!);
        scene.Tap(logic._openChestsUIButton!);
        Assert.True(logic._openChestsUi!.IsHided || !logic._openChestsUi.GameObject.ActiveSelf);

        scene.Tap(logic._addKeyButton!);
        scene.Tap(logic._openChestsUIButton!);
        Assert.True(logic._openChestsUi.GameObject.ActiveSelf);
        Assert.Equal(9, logic._openChestsUi.AllChestUI.Count);
    }

    [Fact]
    public void RemoveCoinGoesBelowZeroAndTheCounterCountsThere()
    {
        using var scene = new MetaScene();
        scene.Tap(scene.Logic._removeCoinButton!);
        Assert.Equal(-1, scene.Models.CoinsModel!.CoinsCount);
        scene.Host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Equal("-1", scene.Logic._coinsCounterUi!._text!.Text);
    }

    [Fact]
    public void EveryScreenOpensFromItsButton()
    {
        using var scene = new MetaScene();
        var logic = scene.Logic;
        scene.Tap(logic._settingsUIButton!);
        Assert.False(logic._settingsUi!.IsHided);
        scene.Tap(logic._settingsUi._closeButton!);
        Assert.False(logic._settingsUi.GameObject.ActiveSelf);

        scene.Tap(logic._skinsShopUIButton!);
        Assert.Equal(scene.Configs.SkinCollection!.Skins!.Count, logic._skinsShopUi!.AllSkinsUI.Count);
        scene.Tap(logic._skinsShopUi.closeButton!);
        Assert.False(logic._skinsShopUi.GameObject.ActiveSelf);

        scene.Tap(logic._showRewardMultiplyer!);
        var multiplier = logic._rewardMultiplyerUi!;
        Assert.True(multiplier.GameObject.ActiveSelf);
        var offered = int.Parse(multiplier._rewardText!.Text["Claim ".Length..].Replace(" ", "").Replace("\u00A0", ""));
        scene.Tap(multiplier._claimWithoutMultiplyerButton!);
        Assert.Equal(offered, scene.Models.CoinsModel!.CoinsCount);
        Assert.False(multiplier.GameObject.ActiveSelf);

        Assert.Contains(scene.Host.Engine.Objects.All, o => o.Name == "Periodic Gift" && o.ActiveSelf);
    }

    [Fact]
    public void BackAndReplayLoadTheirScenesByName()
    {
        using var scene = new MetaScene();
        var loaded = new List<string>();
        scene.Host.Engine.Scenes.Register("GameLevel", _ => loaded.Add("GameLevel"));
        scene.Tap(scene.Logic._replayButton!);
        Assert.Equal(["GameLevel"], loaded);
    }
}
