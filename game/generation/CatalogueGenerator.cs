using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Generates and proves a range of levels: for each number, candidates are drawn from sub-seed
/// 0 on, written in the level file format and read back through <see cref="LevelLayoutLoader"/>
/// (a generated level is data like any other), checked by <see cref="PlacementRules"/> and
/// <see cref="FightView"/> (every mirror on screen) and proved
/// by <see cref="LevelProver"/>; the first that keeps the rules, shows every fight and is won in
/// at least <see cref="PassRateNeeded"/> of the runs is the level. Levels are proved in parallel,
/// each on its own thread's engines, and the result depends on nothing but the inputs.
/// </summary>
public sealed class CatalogueGenerator
{
    public const double PassRateNeeded = 0.95;
    public const int DefaultRuns = 20;
    public const int DefaultContentSeed = 24;

    /// <summary>Candidates tried for one number before the range fails.</summary>
    public const int MaxDraws = 40;

    public int ContentSeed = DefaultContentSeed;
    public int Runs = DefaultRuns;
    public Func<int, AutoplayDriver> Persona = LevelProver.Expert;
    public required DifficultyCurve Curve;

    public sealed record Entry(int Number, string Id, int SubSeed, int Seed, float Target, int Enemies, LevelProver.Result Proof, int Draws, IReadOnlyList<string> Rejected, string Json);

    /// <summary>The file name of a generated level, its id under levels/.</summary>
    public static string FileName(int number) => "L" + number.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>Generates and proves <paramref name="number"/>: the first accepted candidate.</summary>
    public Entry Make(int number)
    {
        var target = Curve.At(number);
        var rejected = new List<string>();
        for (var sub = 0; sub < MaxDraws; sub++)
        {
            var json = LevelLayoutWriter.Write(LevelGenerator.Generate(number, ContentSeed, sub, target));
            var layout = LevelLayoutLoader.Parse(FileName(number) + ".json", json);
            var faults = PlacementRules.Faults(layout);
            if (faults.Count == 0) faults = FightView.MirrorsOutOfView(layout);
            if (faults.Count > 0)
            {
                rejected.Add($"draw {sub}: {faults[0]}");
                continue;
            }
            var proof = LevelProver.Prove(layout, number, Runs, 1, Persona);
            if (proof.ViewFault != null || proof.PassRate < PassRateNeeded)
            {
                rejected.Add($"draw {sub}: {proof.ViewFault ?? $"won {proof.Wins} of {proof.Runs}"}");
                continue;
            }
            return new Entry(number, "generated/" + FileName(number), sub, LevelGenerator.SeedOf(number, ContentSeed, sub), target,
                layout.Parts.Sum(p => p.Enemies.Count), proof, sub + 1, rejected, json);
        }
        throw new InvalidOperationException($"level {number}: no candidate accepted in {MaxDraws} draws ({string.Join("; ", rejected.TakeLast(3))})");
    }

    /// <summary>Makes <paramref name="from"/> to <paramref name="to"/> on all cores; <paramref name="done"/> hears each finished level.</summary>
    public List<Entry> MakeRange(int from, int to, Action<Entry>? done = null, int threads = 0)
    {
        var numbers = Enumerable.Range(from, to - from + 1).ToArray();
        var entries = new Entry[numbers.Length];
        var gate = new object();
        Parallel.For(0, numbers.Length, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount }, i =>
        {
            entries[i] = Make(numbers[i]);
            lock (gate) done?.Invoke(entries[i]);
        });
        return entries.ToList();
    }

    /// <summary>Writes each level as <c>L0007.json</c> and the report <c>report.json</c> into <paramref name="folder"/>.</summary>
    public void Write(string folder, IReadOnlyList<Entry> entries)
    {
        Directory.CreateDirectory(folder);
        foreach (var e in entries) File.WriteAllText(Path.Combine(folder, FileName(e.Number) + ".json"), e.Json);
        File.WriteAllText(Path.Combine(folder, ReportFile), Report(entries));
    }

    public const string ReportFile = "report.json";

    /// <summary>The report: per level its seeds, target, enemies, pass rate, mean time to win and coins.</summary>
    public string Report(IReadOnlyList<Entry> entries)
    {
        var levels = new JArray(entries.OrderBy(e => e.Number).Select(e => new JObject
        {
            ["number"] = e.Number,
            ["id"] = e.Id,
            ["contentSeed"] = ContentSeed,
            ["subSeed"] = e.SubSeed,
            ["seed"] = e.Seed,
            ["target"] = Math.Round(e.Target, 3),
            ["enemies"] = e.Enemies,
            ["runs"] = e.Proof.Runs,
            ["passRate"] = Math.Round(e.Proof.PassRate, 3),
            ["secondsToWin"] = Math.Round(e.Proof.MeanWinSeconds, 2),
            ["coins"] = Math.Round(e.Proof.MeanCoins, 1),
            ["draws"] = e.Draws,
            ["rejected"] = new JArray(e.Rejected),
        }));
        return new JObject { ["persona"] = "expert", ["runs"] = Runs, ["levels"] = levels }.ToString(Formatting.Indented).Replace("\r\n", "\n") + "\n";
    }
}
