using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>The run of shipped layouts: each loads and is won by autoplay, and they differ and grow harder.</summary>
public class LevelRunTests
{
    public static TheoryData<string, int> LayoutsAndSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var id in LevelCatalog.HandMade)
            foreach (var seed in new[] { 1, 7, 42 })
                data.Add(id, seed);
        return data;
    }

    private static GameConfigs Configs()
    {
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.Init(false);
        return configs.GameConfigs;
    }

    [Theory]
    [MemberData(nameof(LayoutsAndSeeds))]
    public void EveryLayoutLoadsCheckedAndIsWonByAutoplay(string id, int seed)
    {
        using (var check = new HeadlessHost())
            LevelLayoutLoader.Load(LevelCatalog.Resource(id), Configs());

        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        f.Host.Engine.GetService<RandomSource>().SetSeed(seed);
        f.Load();
        var driver = f.Autoplay(seed: seed);
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Assert.True(driver.Outcome == AutoplayOutcome.Win, $"{id} seed {seed}: {driver.Summary()}, kills {f.Built!.Logic.EnemyKills}, hp {f.Built.Player.CurHP}");
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void LayoutsDifferAndGrowHarder()
    {
        using var host = new HeadlessHost();
        var configs = Configs();
        var radius = configs.ExplodablesCollectionConfig!.GetById("Barrel")!.DamageRadius;
        var levels = LevelCatalog.HandMade.Select(id => LevelLayoutLoader.Load(LevelCatalog.Resource(id), configs)).ToList();
        Assert.True(levels.Count >= 6);

        int Enemies(LevelLayout l) => l.Parts.Sum(p => p.Enemies.Count);
        for (var i = 1; i < levels.Count; i++)
            Assert.True(Enemies(levels[i]) >= Enemies(levels[i - 1]), $"level {i + 1} has fewer enemies than level {i}");
        Assert.True(Enemies(levels[^1]) > Enemies(levels[0]));

        // No two layouts share a route or a cover plan.
        string Route(LevelLayout l) => string.Join(";", l.Parts.SelectMany(p => l.Paths[p.Path]));
        string CoverPlan(LevelLayout l) => string.Join(";", l.Parts.SelectMany(p => p.Cover.Select(c => c.At)));
        Assert.Equal(levels.Count, levels.Select(Route).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(CoverPlan).Distinct().Count());

        // Across the run: walkers, barrel chains and mirrors all appear, and the mix changes from level to level.
        Assert.Contains(levels, l => l.Parts.Any(p => p.Enemies.Any(e => e.Walk != null)));
        Assert.Contains(levels, l => l.Parts.Any(p => p.Mirrors.Count > 0));
        Assert.Contains(levels, l => l.Parts.Any(p => p.Explodables.Any(a => p.Explodables.Any(b => a != b && Vector3.Distance(a.At, b.At) < radius))));
        string Mix(LevelLayout l) => string.Join(",", l.Parts.SelectMany(p => p.Enemies).GroupBy(e => e.Config + (e.Walk != null ? "/walk" : "")).OrderBy(g => g.Key).Select(g => g.Key + g.Count()));
        Assert.Equal(levels.Count, levels.Select(Mix).Distinct().Count());
    }

    [Fact]
    public void NextAdvancesAndWrapsTheLayoutsWhileTheHudCountsOnAndReplayKeepsBoth()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine);
        host.Scene("LobbyScene", _ => new GameObject("Lobby"));
        host.LoadScene(nameof(ScenesEnum.GameLevel));
        host.Frame();

        string Title() => GameObject.FindObjectsOfType<Label>().First(l => l.Text.StartsWith("LEVEL ")).Text;
        GameLogic Logic() => GameObject.FindObjectOfType<GameLogic>()!;
        Assert.Equal("LEVEL 1", Title());
        Assert.Equal("{\"CurLevelId\":null}", Prefs.GetString("LevelsModel"));

        var seen = new List<string>();
        for (var i = 0; i < LevelCatalog.Ids.Count; i++)
        {
            Logic().InvokeNextLevel();
            host.Frame();
            seen.Add(Title());
        }
        // Past the last layout the generated catalogue comes back one difficulty step up, and the number goes on.
        var wrapped = LevelCatalog.Ids.Count + 1;
        Assert.Equal(Enumerable.Range(2, LevelCatalog.Ids.Count).Select(n => $"LEVEL {n}"), seen);
        Assert.Equal(LevelCatalog.Generated[0], Logic().LevelId);
        Assert.Equal($"{{\"CurLevelId\":\"{LevelCatalog.Generated[0]}\"}}", Prefs.GetString("LevelsModel"));
        Assert.Equal("DIFFICULTY 2", GameObject.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == "Step").Text);
        Assert.Equal(wrapped, Prefs.GetInt(LevelsModel.LevelNumberKey));

        Logic().InvokeNextLevel();
        host.Frame();
        var replay = GameObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == "Replay");
        host.Tap(replay.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Frame();
        Assert.Equal($"LEVEL {wrapped + 1}", Title());
        Assert.Equal(LevelCatalog.Generated[1], Logic().LevelId);

        // A save from before numbers were kept: the layout's place names the level.
        Prefs.DeleteKey(LevelsModel.LevelNumberKey);
        Prefs.SetString("LevelsModel", $"{{\"CurLevelId\":\"{LevelCatalog.Ids[2]}\"}}");
        host.LoadScene(nameof(ScenesEnum.GameLevel));
        host.Frame();
        Assert.Equal("LEVEL 3", Title());
    }

    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData("Crossfire", 0, 2)]
    [InlineData("GameLevel", 7, 1)] // 7 is the first generated level
    [InlineData("generated/L0007", 107, 107)] // the catalogue again
    [InlineData("generated/L0008", 107, 8)]
    [InlineData("generated/L0014", 114, 114)]
    [InlineData("GameLevel", 5, 1)] // a number of another layout
    [InlineData("Crossfire", -4, 2)]
    [InlineData("NoSuchLayout", 1, 1)] // an unknown id plays the first layout
    public void ALevelsNumberIsKeptOnlyWhenItBelongsToItsLayout(string? id, int stored, int expected) =>
        Assert.Equal(expected, LevelsModel.NumberOf(id, stored));
}
