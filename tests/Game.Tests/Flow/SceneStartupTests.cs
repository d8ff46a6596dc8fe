using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class SceneStartupTests
{
    [Fact]
    public void MenuToLevelAndBackMakesSceneServicesEachTimeAndStatisticsOnce()
    {
        using var world = new StartupWorld();
        var seen = new List<FixtureSceneLogic>();

        foreach (var scene in new[] { ScenesEnum.LobbyScene, ScenesEnum.GameLevel, ScenesEnum.LobbyScene })
        {
            var logic = world.Load(scene);
            seen.Add(logic);
            Assert.Single(GameObject.FindObjectsOfType<RemoteConfigsService>());
            Assert.Single(GameObject.FindObjectsOfType<PlayerModelService>());
            Assert.Single(GameObject.FindObjectsOfType<StatisticsManager>());
            Assert.Single(GameObject.FindObjectsOfType<KelvoManager>());
            Assert.Equal("RemoteConfigsService", logic.Configs.GameObject.Name);
            Assert.NotNull(logic.Models.CoinsModel);
            Assert.NotNull(logic.Configs.GameConfigs.ShootersCollectionConfig);
        }

        Assert.Equal(3, seen.Select(l => l.Configs).Distinct().Count());
        Assert.Equal(3, seen.Select(l => l.Models).Distinct().Count());
        Assert.Single(seen.Select(l => l.Statistics).Distinct());
        Assert.Single(seen.Select(l => l.Forwarder).Distinct());
        Assert.True(seen[0].Statistics.GameObject.SurvivesSceneLoads);
        Assert.True(seen[0].Forwarder.GameObject.SurvivesSceneLoads);
        Assert.True(world.Game.Engine.GetService<SocialSdk>().IsInitialized);
        // The start-up events of the one statistics manager, and no more.
        world.WaitForEvents(3);
        world.Game.Host.RunFrames(5, TimeSpan.Zero);
        Assert.Equal(3, world.Server.Events().Count);
    }

    [Fact]
    public void AuthoredConfigurationServiceIsTakenWithoutInit()
    {
        using var world = new StartupWorld();
        RemoteConfigsService? authored = null;
        world.Game.Host.Scene("Authored", _ =>
        {
            authored = new GameObject("Authored configs").AddComponent<RemoteConfigsService>();
            authored.ChestsConfig = new ChestsConfig { MinCoins = 5 };
            new GameObject("Logic").AddComponent<FixtureSceneLogic>();
        });

        world.Game.Host.LoadScene("Authored");
        var logic = GameObject.FindObjectOfType<FixtureSceneLogic>()!;

        Assert.Same(authored, logic.Configs);
        Assert.Null(logic.Configs.GameConfigs.ShootersCollectionConfig);
        Assert.Single(GameObject.FindObjectsOfType<RemoteConfigsService>());
    }

    [Fact]
    public void OnlyTheFirstStartAfterAnUpdateDropsTheSavedConfiguration()
    {
        using var world = new StartupWorld();
        var facts = world.Game.Engine.GetService<ApplicationFacts>();
        Prefs.SetString("lastBuildVersionKey", "0.9.0");
        facts.Version = "1.0.0";
        var saved = ConfigCollections.BuiltInThen(("Shooters", ConfigCollections.BuiltInShootersAnd(new { Id = "Saved" })));
        Prefs.SetString("savedconfigs", saved);

        var first = world.Load(ScenesEnum.LobbyScene);
        Assert.False(Prefs.HasKey("savedconfigs"));
        Assert.NotNull(first.Configs.GameConfigs.ShootersCollectionConfig!.GetById("Player"));
        Assert.Equal("1.0.0", Prefs.GetString("lastBuildVersionKey"));

        Prefs.SetString("savedconfigs", saved);
        var second = world.Load(ScenesEnum.GameLevel);
        Assert.Equal("Saved", second.Configs.GameConfigs.ShootersCollectionConfig!.Shooters![0].Id);
    }
}
