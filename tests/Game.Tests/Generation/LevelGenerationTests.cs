using System.Numerics;
using Engine;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Generation;

/// <summary>The level generator, its placement rules, the proof by autoplay and the shipped catalogue.</summary>
public class LevelGenerationTests
{
    private static readonly string Catalogue = Path.Combine(AppContext.BaseDirectory, "resources", "levels", "generated");

    private static DifficultyCurve Curve()
    {
        using var host = new HeadlessHost();
        return DifficultyCurve.Load();
    }

    [Fact]
    public void AGeneratedLevelsPlaceGoesByItsNumberInBandsOfThreeWhateverTheSeeds()
    {
        var places = Enumerable.Range(7, 12).Select(n => LevelGenerator.Generate(n, 1, n % 5, 0.5f).Place).ToList();
        string[] bands = [LevelPlace.Docks, LevelPlace.Yard, LevelPlace.Rooftop, LevelPlace.Street];
        Assert.Equal(bands.SelectMany(p => Enumerable.Repeat(p, 3)), places);
        Assert.Equal(LevelPlace.Docks, LevelGenerator.Generate(8, 25, 7, 0.9f).Place);
        Assert.Equal(LevelPlace.Docks, LevelLayoutLoader.Parse("l.json", LevelLayoutWriter.Write(LevelGenerator.Generate(8, 1, 0, 0.5f))).Place);
    }

    [Fact]
    public void GeneratingARangeTwiceWritesTheSameBytes()
    {
        var a = Directory.CreateTempSubdirectory("levels-a").FullName;
        var b = Directory.CreateTempSubdirectory("levels-b").FullName;
        try
        {
            var curve = Curve();
            // Two generators, one on a single thread and one on all cores: the result is the inputs' alone.
            var first = new CatalogueGenerator { Curve = curve, Runs = 3 };
            first.Write(a, first.MakeRange(20, 23, threads: 1));
            var second = new CatalogueGenerator { Curve = curve, Runs = 3 };
            second.Write(b, second.MakeRange(20, 23));
            var files = Directory.GetFiles(a).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["L0020.json", "L0021.json", "L0022.json", "L0023.json", "report.json"], files);
            foreach (var file in files)
                Assert.Equal(File.ReadAllBytes(Path.Combine(a, file)), File.ReadAllBytes(Path.Combine(b, file)));
            // Another content seed is another level.
            var other = new CatalogueGenerator { Curve = curve, Runs = 1, ContentSeed = 25 }.Make(20);
            Assert.NotEqual(File.ReadAllText(Path.Combine(a, "L0020.json")), other.Json);
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    [Fact]
    public void GeneratedLayoutsKeepThePlacementRulesAndGrowWithTheCurve()
    {
        var curve = Curve();
        var kept = 0;
        var enemiesByTarget = new List<(float Target, int Enemies)>();
        for (var number = 7; number < 67; number++)
        {
            var layout = LevelGenerator.Generate(number, CatalogueGenerator.DefaultContentSeed, 0, curve.At(number));
            var read = LevelLayoutLoader.Parse("L.json", LevelLayoutWriter.Write(layout));
            Assert.Equal(LevelLayoutWriter.Write(layout), LevelLayoutWriter.Write(read));
            if (PlacementRules.Faults(read).Count == 0) kept++;
            enemiesByTarget.Add((curve.At(number), read.Parts.Sum(p => p.Enemies.Count)));
        }
        // The rules are checked, not assumed: nearly every first draw keeps them.
        Assert.True(kept >= 55, $"{kept} of 60 first draws keep the rules");
        var easy = enemiesByTarget.Where(e => e.Target < 0.3f).Average(e => e.Enemies);
        var hard = enemiesByTarget.Where(e => e.Target > 0.6f).Average(e => e.Enemies);
        Assert.True(hard > easy * 1.5, $"hard levels average {hard} enemies, easy ones {easy}");
    }

    [Fact]
    public void GeneratedFightsAreInViewOfTheLevelsCamera()
    {
        var curve = Curve();
        // One number per step of the saw-tooth, across content seeds: every fight projects on screen.
        var faults = new List<string>();
        for (var number = 30; number < 36; number++)
        {
            var layout = LevelGenerator.Generate(number, number * 11, 0, curve.At(number));
            if (PlacementRules.Faults(layout).Count > 0) continue;
            if (LevelProver.Prove(layout, number, 1, 1, LevelProver.Expert).ViewFault is { } fault) faults.Add($"{number}: {fault}");
        }
        Assert.Empty(faults);
    }

    public static TheoryData<string, string> BrokenPlacements => new()
    {
        // A crate right in front of the gun hides the enemy.
        { "neutral", "parts[0].enemies[0] cannot be shot from the stop" },
        { "overlap", "parts[0].cover[0] overlaps parts[0].enemies[0]" },
        { "mirror", "parts[0].mirrors[0] has no bank shot that reaches an enemy" },
    };

    [Theory]
    [MemberData(nameof(BrokenPlacements))]
    public void PlacementRulesNameTheFault(string broken, string fault)
    {
        var level = OneFight();
        var part = level.Parts[0];
        switch (broken)
        {
            case "neutral": part.Neutrals.Add(new PropLayout { At = new Vector3(0, 0, 8), Size = new Vector3(2, 3, 1) }); break;
            case "overlap": part.Cover[0].At = part.Enemies[0].At; break;
            case "mirror": part.Mirrors.Add(new PropLayout { At = new Vector3(4.4f, 0, 12), Size = new Vector3(0.2f, 3.2f, 4.5f), Yaw = 60 }); break;
        }
        Assert.Empty(PlacementRules.Faults(OneFight()));
        Assert.Contains(PlacementRules.Faults(level), f => f.StartsWith(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void AMirrorTurnedByTheGeneratorBanksOntoAnEnemyBehindAWall()
    {
        var level = OneFight();
        var part = level.Parts[0];
        // A tall wall in front of the enemy: only the bank shot reaches it.
        part.Walls.Add(new PropLayout { At = new Vector3(1.05f, 0, 15), Size = new Vector3(3.1f, 3, 0.4f) });
        Assert.Contains(PlacementRules.Faults(level), f => f.StartsWith("parts[0].enemies[0] cannot be shot", StringComparison.Ordinal));
        var stop = PlacementRules.Stop(level, 0) + new Vector3(0, PlacementRules.GunHeight, 0);
        var head = part.Enemies[0].At + new Vector3(0, PlacementRules.HeadHeight, 0);
        var blockers = part.Walls.Select(PlacementRules.Box.Of).ToList();
        var mirrors = Enumerable.Range(-80, 161).Select(yaw => PlacementRules.Box.Of(new PropLayout { At = new Vector3(4.4f, 0, 12), Size = new Vector3(0.2f, 3.2f, 4.5f), Yaw = yaw }));
        var banking = mirrors.Where(m => PlacementRules.BankReaches(stop, m, head, blockers)).Select(m => m.YawDegrees).ToList();
        Assert.NotEmpty(banking);
        // The face must halve the angle between the stop and the enemy: about 1.6 degrees here.
        Assert.All(banking, yaw => Assert.InRange(yaw, -5, 8));
        part.Mirrors.Add(new PropLayout { At = new Vector3(4.4f, 0, 12), Size = new Vector3(0.2f, 3.2f, 4.5f), Yaw = banking[banking.Count / 2] });
        Assert.Empty(PlacementRules.Faults(level));
    }

    [Fact]
    public void TheProofFindsAFightOutOfViewAndALevelTheExpertLoses()
    {
        var level = OneFight();
        level.Parts[0].Enemies.Add(new EnemyLayout { At = new Vector3(14, 0, 14) });
        var proof = LevelProver.Prove(level, 7, 1, 1, LevelProver.Expert);
        Assert.StartsWith("parts[0].enemies[1] is out of view", proof.ViewFault);

        var fine = LevelProver.Prove(OneFight(), 7, 2, 1, LevelProver.Expert);
        Assert.Equal((2, 2, null), (fine.Runs, fine.Wins, fine.ViewFault));
        Assert.InRange(fine.MeanWinSeconds, 1, 60);

        // A persona that never shoots back loses every run.
        var idle = LevelProver.Prove(OneFight(), 7, 2, 1, seed => new AutoplayDriver(seed) { GiveUp = true });
        Assert.Equal(0, idle.Wins);
    }

    [Fact]
    public void EveryCatalogueLevelLoadsAndValidates()
    {
        using var host = new HeadlessHost();
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.Init(false);
        Assert.Equal(100, LevelCatalog.Generated.Count);
        foreach (var id in LevelCatalog.Generated)
        {
            var level = LevelLayoutLoader.Load(LevelCatalog.Resource(id), configs.GameConfigs);
            Assert.Empty(PlacementRules.Faults(level));
        }
        var report = Report();
        Assert.Equal(LevelCatalog.Generated, report.Select(l => (string)l["id"]!));
        Assert.All(report, l => Assert.True((double)l["passRate"]! >= CatalogueGenerator.PassRateNeeded, (string)l["id"]!));
        // The shipped files are what today's generator draws from the recorded seeds: a change to
        // the generator without a new catalogue shows here.
        var curve = DifficultyCurve.Load();
        foreach (var l in report)
        {
            var number = (int)l["number"]!;
            var drawn = LevelLayoutWriter.Write(LevelGenerator.Generate(number, (int)l["contentSeed"]!, (int)l["subSeed"]!, curve.At(number)));
            Assert.True(drawn == File.ReadAllText(Path.Combine(Catalogue, CatalogueGenerator.FileName(number) + ".json")), $"{l["id"]} differs from its draw");
        }
    }

    [Fact]
    public void ReprovingThreeCatalogueLevelsReproducesTheirPassRates()
    {
        var report = Report();
        var pick = new System.Random(Environment.TickCount);
        var chosen = report.OrderBy(_ => pick.Next()).Take(3).ToList();
        // Loaded first: every proving run has its own engines.
        List<LevelLayout> layouts;
        using (var host = new HeadlessHost()) layouts = chosen.Select(e => LevelLayoutLoader.Load(LevelCatalog.Resource((string)e["id"]!))).ToList();
        foreach (var (entry, layout) in chosen.Zip(layouts))
        {
            var id = (string)entry["id"]!;
            var proof = LevelProver.Prove(layout, (int)entry["number"]!, (int)entry["runs"]!, 1, LevelProver.Expert);
            Assert.True(Math.Abs(proof.PassRate - (double)entry["passRate"]!) <= 0.10, $"{id}: recorded {entry["passRate"]}, now {proof.PassRate}");
        }
    }

    [Fact]
    public void TheCurveIsASawToothThatRises()
    {
        var curve = Curve();
        var first = Enumerable.Range(7, 6).Select(curve.At).ToArray();
        for (var i = 1; i < 5; i++) Assert.True(first[i] > first[i - 1]);
        Assert.True(first[5] < first[4]);
        Assert.True(curve.At(13) > curve.At(7));
        Assert.True(curve.At(1000) <= curve.Max);
    }

    private static List<JObject> Report() =>
        JObject.Parse(File.ReadAllText(Path.Combine(Catalogue, CatalogueGenerator.ReportFile)))["levels"]!.Cast<JObject>().ToList();

    /// <summary>One fight: an enemy behind cover 12 units past the stop, a clear line to its head.</summary>
    private static LevelLayout OneFight()
    {
        var level = new LevelLayout();
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 4)];
        level.Paths["final"] = [new Vector3(0, 0, 4), new Vector3(0, 0, 12)];
        level.WinPath = "final";
        var part = new LevelPartLayout { Path = "run0" };
        part.Enemies.Add(new EnemyLayout { At = new Vector3(2, 0, 17) });
        part.Cover.Add(new PropLayout { At = new Vector3(2, 0, 16), Size = new Vector3(2, 1.3f, 0.6f) });
        level.Parts.Add(part);
        return level;
    }
}
