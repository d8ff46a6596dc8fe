using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class MetaFeaturesKeyTests
{
    private static MetaScene Menu(bool development, string server = "http://127.0.0.1:9") =>
        new(scene: nameof(ScenesEnum.LobbyScene), settings: GameSettings.AllAt(server),
            beforeLoad: h => h.Engine.GetService<ApplicationFacts>().IsDevelopmentBuild = development);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MOnTheMenuOpensTheMetaFeaturesSceneOnlyInDevelopmentBuilds(bool development)
    {
        using var menu = Menu(development);
        var button = GameObject.FindObjectOfType<MainMenuLogic>()!._metaFeaturesButton;
        Assert.Equal(development ? "Meta features (dev, M)" : null, button?.GetComponentInChildren<Label>()?.Text);

        menu.Host.PressKey(Key.N);
        Assert.Equal(nameof(ScenesEnum.LobbyScene), menu.Host.Engine.Scenes.ActiveScene);
        menu.Host.PressKey(Key.M);
        menu.Host.Frame();

        Assert.Equal(development ? nameof(ScenesEnum.BasicFeaturesDemoScene) : nameof(ScenesEnum.LobbyScene), menu.Host.Engine.Scenes.ActiveScene);
        Assert.Equal(development, GameObject.FindObjectOfType<BasicFeaturesDemoSceneLogic>() != null);
        Assert.Equal(!development, GameObject.FindObjectOfType<MainMenuLogic>() != null);
        Assert.Empty(menu.Host.UnhandledErrors);
    }

    [Fact]
    public void TheDevButtonStillOpensTheScene()
    {
        using var menu = Menu(development: true);
        menu.Tap(GameObject.FindObjectOfType<MainMenuLogic>()!._metaFeaturesButton!);
        menu.Host.Frame();
        Assert.Equal(nameof(ScenesEnum.BasicFeaturesDemoScene), menu.Host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void TheKeyWaitsLikeTheButtonWhileTheRefreshBlockerIsUp()
    {
        // Port 9 (discard) refuses at once, so the refresh fails and its blocker lifts after 2.3 s.
        using var menu = Menu(development: true);
        var logic = GameObject.FindObjectOfType<MainMenuLogic>()!;
        logic.RefreshConfigs();
        menu.Host.PressKey(Key.M);
        menu.Host.Frame();
        Assert.Equal(nameof(ScenesEnum.LobbyScene), menu.Host.Engine.Scenes.ActiveScene);

        Assert.True(menu.PumpUntil(() => !logic.IsRefreshing));
        menu.Host.PressKey(Key.M);
        menu.Host.Frame();
        Assert.Equal(nameof(ScenesEnum.BasicFeaturesDemoScene), menu.Host.Engine.Scenes.ActiveScene);
    }
}
