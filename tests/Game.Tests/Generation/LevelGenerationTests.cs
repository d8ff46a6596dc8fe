using System.Numerics;
using Engine;
using Newtonsoft.Json.Linq;
using TestSupport;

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
            // Two generators, one on a single thread and one on all cores: the result is the inputs' alone,
            // the search for the band included.
            var first = new CatalogueGenerator { Curve = curve, Runs = 4, MaxDraws = 4 };
            first.Write(a, first.MakeRange(20, 22, threads: 1));
            var second = new CatalogueGenerator { Curve = curve, Runs = 4, MaxDraws = 4 };
            second.Write(b, second.MakeRange(20, 22));
            var files = Directory.GetFiles(a).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["L0020.json", "L0021.json", "L0022.json", "report.json"], files);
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
    public void TheGenerateCommandWritesTheSameLevelsReportAndPlotTwice()
    {
        var root = Directory.CreateTempSubdirectory("generate-command").FullName;
        try
        {
            var outputs = new[] { "a", "b" }.Select(name => Path.Combine(root, name)).ToArray();
            foreach (var folder in outputs)
            {
                var run = ProgramRun.Run(DotnetProcess.Host, ["exec", Repository.Built("app", "RailShooter.dll"),
                    "--generate-levels", "7", "8", "--out", folder, "--Generation:ProofRuns", "2"], root, TimeSpan.FromMinutes(5));
                Assert.True(run.ExitCode == 0, run.ToString());
                Assert.Contains("wrote 2 levels and report.json", run.Output);
            }
            var files = Directory.GetFiles(outputs[0]).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["L0007.json", "L0008.json", "difficulty.png", "report.json"], files);
            foreach (var file in files)
                Assert.True(File.ReadAllBytes(Path.Combine(outputs[0], file)).SequenceEqual(File.ReadAllBytes(Path.Combine(outputs[1], file))), file + " differs");
            // A PNG of the plot's size (width and height from its header).
            var png = File.ReadAllBytes(Path.Combine(outputs[0], "difficulty.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.Equal((1400, 700), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            // Without its plot tool the levels are still written and the exit code says the plot is missing.
            var noTool = ProgramRun.Run(DotnetProcess.Host, ["exec", Repository.Built("app", "RailShooter.dll"),
                "--generate-levels", "7", "7", "--out", Path.Combine(root, "c"), "--Generation:ProofRuns", "1", "--Generation:PlotTool", Path.Combine(root, "none.dll")], root, TimeSpan.FromMinutes(5));
            Assert.Equal(3, noTool.ExitCode);
            Assert.Contains("the plot tool", noTool.Error);
            Assert.True(File.Exists(Path.Combine(root, "c", "report.json")));
        }
        finally
        {
            Directory.Delete(root, true);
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
        Assert.All(report, l => Assert.True(PassRate(l, "expert") >= CatalogueGenerator.PassRateNeeded, (string)l["id"]!));
        // A level in its band has the average pass rate there; one reported out of it does not.
        foreach (var l in report.Where(l => l["inBand"] != null))
        {
            var (low, high) = ((double)l["band"]![0]!, (double)l["band"]![1]!);
            var rate = PassRate(l, "average");
            Assert.True((bool)l["inBand"]! == (rate >= low && rate <= high), $"{l["id"]}: {rate} against {low}..{high}");
        }
        // The shipped files are what today's generator draws from the recorded seeds and knob: a
        // change to the generator without a new catalogue shows here.
        var curve = DifficultyCurve.Load();
        foreach (var l in report)
        {
            var number = (int)l["number"]!;
            var knob = l["difficulty"] is { } recorded ? (float)recorded : curve.At(number);
            var drawn = LevelLayoutWriter.Write(LevelGenerator.Generate(number, (int)l["contentSeed"]!, (int)l["subSeed"]!, knob));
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
            foreach (var persona in entry["personas"] is JObject ? AutoplayPersona.All : new[] { AutoplayPersona.Expert })
            {
                var proof = LevelProver.Prove(layout, (int)entry["number"]!, (int)entry["runs"]!, 1, LevelProver.As(persona));
                var recorded = PassRate(entry, persona.Name);
                Assert.True(Math.Abs(proof.PassRate - recorded) <= 0.10, $"{id} {persona.Name}: recorded {recorded}, now {proof.PassRate}");
            }
        }
    }

    [Fact]
    public void TheCurveIsASawToothThatGetsHarder()
    {
        var curve = Curve();
        var knob = Enumerable.Range(7, 6).Select(curve.At).ToArray();
        var target = Enumerable.Range(7, 6).Select(curve.Target).ToArray();
        for (var i = 1; i < 5; i++)
        {
            Assert.True(knob[i] > knob[i - 1]);
            Assert.True(target[i] < target[i - 1]);
        }
        Assert.True(knob[5] < knob[4]);
        Assert.True(target[5] > target[0]);
        // After the easier one the next level is harder again.
        Assert.True(curve.Target(13) < curve.Target(12));
        Assert.True(curve.At(13) > curve.At(7));
        Assert.True(curve.Target(13) < curve.Target(7));
        Assert.True(curve.At(1000) <= curve.Max);
        Assert.Equal(curve.PassRateMin, curve.Target(100000));
        Assert.True(curve.InBand(7, curve.Target(7) - curve.Band) && !curve.InBand(7, curve.Target(7) - curve.Band - 0.01));
    }

    [Theory]
    [InlineData("""{"cycle":[0.5],"band":0.1}""", "'passRate' is missing")]
    [InlineData("""{"cycle":[0.5],"passRate":{"cycle":[0.5]}}""", "'band'")]
    [InlineData("""{"cycle":[0.5],"passRate":{"cycle":[1.5]},"band":0.1}""", "'passRate.cycle'")]
    [InlineData("""{"cycle":[],"passRate":{"cycle":[0.5]},"band":0.1}""", "'cycle'")]
    public void ABrokenCurveIsRefusedByName(string json, string named) =>
        Assert.Contains(named, Assert.Throws<FormatException>(() => DifficultyCurve.Parse(json)).Message);

    /// <summary>A curve of one target for every level, the knob's first guess at <paramref name="knob"/>.</summary>
    private static DifficultyCurve FixedCurve(float knob, float target, float band) => DifficultyCurve.Parse(string.Create(
        System.Globalization.CultureInfo.InvariantCulture, $$"""{"cycle":[{{knob}}],"passRate":{"cycle":[{{target}}]},"band":{{band}}}"""));

    [Fact]
    public void ACandidateOutsideTheBandIsRedrawnWithTheKnobMovedTowardsTheTarget()
    {
        // Easy levels for a curve that wants the average player to lose most runs: the first draw is
        // too easy, the next ones are drawn harder until one lands in the band.
        var generator = new CatalogueGenerator { Curve = FixedCurve(0.1f, 0.3f, 0.25f), Runs = 4, MaxDraws = 12, Personas = [AutoplayPersona.Average, AutoplayPersona.Expert] };
        var entry = generator.Make(20);
        Assert.True(entry.InBand, string.Join("; ", entry.Rejected));
        Assert.InRange(entry.Proof(AutoplayPersona.Average).PassRate, 0.05, 0.55);
        Assert.True(entry.Proof(AutoplayPersona.Expert).PassRate >= CatalogueGenerator.PassRateNeeded);
        Assert.True(entry.SubSeed > 0 && entry.Draws == entry.SubSeed + 1);
        Assert.True(entry.Difficulty > 0.1f, $"knob {entry.Difficulty}");
        Assert.Contains("average passed 1", entry.Rejected[0]);
        // The level kept is the draw of the recorded sub-seed and knob.
        Assert.Equal(LevelLayoutWriter.Write(LevelGenerator.Generate(20, generator.ContentSeed, entry.SubSeed, entry.Difficulty)), entry.Json);

        // A band no level can reach: judged by the expert, who must win, against a target of losing.
        // Every draw is tried, the nearest kept and reported as out of its band.
        var never = new CatalogueGenerator { Curve = FixedCurve(0.5f, 0f, 0.01f), Runs = 2, MaxDraws = 3, Judged = AutoplayPersona.Expert, Personas = [AutoplayPersona.Expert] };
        var outside = never.Make(20);
        Assert.False(outside.InBand);
        Assert.Equal(3, outside.Draws);
        // Each draw is judged and found outside, unless the placement or view checks refused it first.
        Assert.Equal(3, outside.Rejected.Count);
        Assert.All(outside.Rejected, r => Assert.True(r.Contains("expert passed 1, target 0", StringComparison.Ordinal) || r.Contains("out of view", StringComparison.Ordinal), r));
        var reported = JObject.Parse(never.Report([outside]))["levels"]![0]!;
        Assert.False((bool)reported["inBand"]!);
        Assert.Equal(new JArray(0.0, 0.01), reported["band"]);
    }

    [Fact]
    public void NextDifficultyMovesTowardsTheTargetAndSettles()
    {
        // Too easy: harder; too hard: easier; on target: unchanged; never past the knob's ends.
        Assert.True(CatalogueGenerator.NextDifficulty(0.5f, 1.0, 0.6f, 0) > 0.5f);
        Assert.True(CatalogueGenerator.NextDifficulty(0.5f, 0.2, 0.6f, 0) < 0.5f);
        Assert.Equal(0.5f, CatalogueGenerator.NextDifficulty(0.5f, 0.6, 0.6f, 0));
        Assert.Equal(1f, CatalogueGenerator.NextDifficulty(0.95f, 1.0, 0f, 0));
        Assert.Equal(0f, CatalogueGenerator.NextDifficulty(0.05f, 0.0, 1f, 0));
        Assert.True(CatalogueGenerator.NextDifficulty(0.5f, 1.0, 0.6f, 6) - 0.5f < CatalogueGenerator.NextDifficulty(0.5f, 1.0, 0.6f, 0) - 0.5f);
    }

    /// <summary>A persona's recorded pass rate; a report from before personas has the expert's alone.</summary>
    private static double PassRate(JObject level, string persona) =>
        level["personas"] is JObject personas ? (double)personas[persona]!["passRate"]! : (double)level["passRate"]!;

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
