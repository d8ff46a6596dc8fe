using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static System.FormattableString;

/// <summary>
/// Generates and proves a range of levels. For each number, candidates are drawn from sub-seed 0
/// on, written in the level file format and read back through <see cref="LevelLayoutLoader"/> (a
/// generated level is data like any other), checked by <see cref="PlacementRules"/> and <see cref="FightView"/> (every mirror on screen) and proved by
/// <see cref="LevelProver"/> with the personas: a candidate is the level when it keeps the rules,
/// shows every fight, the expert wins at least <see cref="PassRateNeeded"/> of the runs and the
/// average persona's pass rate lies in the curve's band round the level's target. A rejected
/// candidate is redrawn from the next sub-seed with the difficulty knob moved towards the target
/// (see <see cref="NextDifficulty"/>). After <see cref="MaxDraws"/> draws the candidate nearest the
/// target that the expert wins is kept and reported as out of its band; a number with no such
/// candidate fails the range. Levels are proved in parallel, each on its own thread's engines, and
/// the result depends on nothing but the inputs.
/// </summary>
public sealed class CatalogueGenerator
{
    public const double PassRateNeeded = 0.95;
    public const int DefaultRuns = 20;
    public const int DefaultContentSeed = 24;

    public const int DefaultMaxDraws = 40;

    /// <summary>How far the knob moves per unit the average pass rate misses its target by, and at most per draw.</summary>
    public const float KnobGain = 0.8f, MaxKnobStep = 0.2f;

    /// <summary>How far the knob drops after a candidate the expert loses.</summary>
    public const float ExpertLostStep = 0.1f;

    public int ContentSeed = DefaultContentSeed;
    public int Runs = DefaultRuns;

    /// <summary>Candidates tried for one number before the nearest is kept.</summary>
    public int MaxDraws = DefaultMaxDraws;
    public required DifficultyCurve Curve;

    /// <summary>The personas that prove a level: the expert must win, the judged one must land in the band, all are reported.</summary>
    public AutoplayPersona Expert = AutoplayPersona.Expert, Judged = AutoplayPersona.Average;
    public IReadOnlyList<AutoplayPersona> Personas = AutoplayPersona.All;

    public sealed record Entry(int Number, string Id, int SubSeed, int Seed, float Difficulty, float Target, bool InBand,
        LevelLayout Layout, IReadOnlyDictionary<string, LevelProver.Result> Proofs, int Draws, IReadOnlyList<string> Rejected, string Json)
    {
        public LevelProver.Result Proof(AutoplayPersona persona) => Proofs[persona.Name];
    }

    /// <summary>The file name of a generated level, its id under levels/.</summary>
    public static string FileName(int number) => "L" + number.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>Generates and proves <paramref name="number"/>: the first accepted candidate, else the nearest one.</summary>
    public Entry Make(int number)
    {
        var target = Curve.Target(number);
        var knob = Round(Curve.At(number));
        // Its lines read the same in every culture: reports are compared byte for byte.
        var rejected = new List<string>();
        (Entry Entry, double Miss)? nearest = null;
        for (var sub = 0; sub < MaxDraws; sub++)
        {
            var json = LevelLayoutWriter.Write(LevelGenerator.Generate(number, ContentSeed, sub, knob));
            var layout = LevelLayoutLoader.Parse(FileName(number) + ".json", json);
            var faults = PlacementRules.Faults(layout);
            if (faults.Count == 0) faults = FightView.MirrorsOutOfView(layout);
            if (faults.Count > 0)
            {
                rejected.Add(Invariant($"draw {sub} at {knob:0.###}: {faults[0]}"));
                continue;
            }
            var expert = LevelProver.Prove(layout, number, Runs, 1, LevelProver.As(Expert));
            if (expert.ViewFault != null || expert.PassRate < PassRateNeeded)
            {
                rejected.Add(Invariant($"draw {sub} at {knob:0.###}: {expert.ViewFault ?? $"{Expert.Name} won {expert.Wins} of {expert.Runs}"}"));
                if (expert.ViewFault == null) knob = Round(Math.Max(0, knob - ExpertLostStep));
                continue;
            }
            var judged = LevelProver.Prove(layout, number, Runs, 1, LevelProver.As(Judged));
            var proofs = new Dictionary<string, LevelProver.Result> { [Expert.Name] = expert, [Judged.Name] = judged };
            var inBand = Curve.InBand(number, judged.PassRate);
            var miss = Math.Abs(judged.PassRate - target);
            if (inBand || nearest == null || miss < nearest.Value.Miss)
                nearest = (new Entry(number, "generated/" + FileName(number), sub, LevelGenerator.SeedOf(number, ContentSeed, sub), knob, target, inBand,
                    layout, proofs, sub + 1, [], json), miss);
            if (inBand) break;
            rejected.Add(Invariant($"draw {sub} at {knob:0.###}: {Judged.Name} passed {judged.PassRate:0.##}, target {target:0.##}"));
            knob = NextDifficulty(knob, judged.PassRate, target, sub);
        }
        if (nearest is not { Entry: var kept })
            throw new InvalidOperationException($"level {number}: no candidate accepted in {MaxDraws} draws ({string.Join("; ", rejected.TakeLast(3))})");
        // The others are measured on the level kept, for the report.
        var all = new Dictionary<string, LevelProver.Result>(kept.Proofs);
        foreach (var persona in Personas)
            if (!all.ContainsKey(persona.Name)) all[persona.Name] = LevelProver.Prove(kept.Layout, number, Runs, 1, LevelProver.As(persona));
        return kept with { Proofs = all, Draws = rejected.Count + (kept.InBand ? 1 : 0), Rejected = rejected };
    }

    /// <summary>
    /// The knob for the next draw: a level the judged persona passes more often than the target is
    /// made harder, one it passes less often easier, in proportion to the miss and by at most
    /// <see cref="MaxKnobStep"/>, the steps shrinking with the draws (one sub-seed's pass rate is
    /// noisy, so the knob settles rather than swinging); rounded so the report's figure redraws the same level.
    /// </summary>
    public static float NextDifficulty(float knob, double passRate, float target, int draw)
    {
        var damping = 1 / (1 + 0.25f * draw);
        var step = Math.Clamp(KnobGain * (float)(passRate - target), -MaxKnobStep, MaxKnobStep) * damping;
        return Round(Math.Clamp(knob + step, 0, 1));
    }

    private static float Round(float knob) => (float)Math.Round(knob, 3);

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

    /// <summary>
    /// The report: per level its place, seeds, difficulty knob, target and band, whether it landed in
    /// the band, enemies (count and kinds), and per persona the pass rate, mean time to win and coins.
    /// </summary>
    public string Report(IReadOnlyList<Entry> entries)
    {
        var levels = new JArray(entries.OrderBy(e => e.Number).Select(e => new JObject
        {
            ["number"] = e.Number,
            ["id"] = e.Id,
            ["place"] = e.Layout.Place,
            ["contentSeed"] = ContentSeed,
            ["subSeed"] = e.SubSeed,
            ["seed"] = e.Seed,
            ["difficulty"] = Math.Round(e.Difficulty, 3),
            ["target"] = Math.Round(e.Target, 3),
            ["band"] = new JArray(Math.Round(Math.Max(0, e.Target - Curve.Band), 3), Math.Round(Math.Min(1, e.Target + Curve.Band), 3)),
            ["inBand"] = e.InBand,
            ["enemies"] = Enemies(e.Layout),
            ["runs"] = Runs,
            ["personas"] = new JObject(Personas.Select(p => new JProperty(p.Name, new JObject
            {
                ["passRate"] = Math.Round(e.Proof(p).PassRate, 3),
                // Means over the won runs; a persona that never won has none.
                ["secondsToWin"] = e.Proof(p).Wins == 0 ? null : Math.Round(e.Proof(p).MeanWinSeconds, 2),
                ["coins"] = e.Proof(p).Wins == 0 ? null : Math.Round(e.Proof(p).MeanCoins, 1),
            }))),
            ["draws"] = e.Draws,
            ["rejected"] = new JArray(e.Rejected),
        }));
        return new JObject
        {
            ["runs"] = Runs,
            ["passRateNeeded"] = PassRateNeeded,
            ["needed"] = Expert.Name,
            ["judged"] = Judged.Name,
            ["levels"] = levels,
        }.ToString(Formatting.Indented).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>How many enemies the level has and how many of each kind (its config), kinds in name order.</summary>
    private static JObject Enemies(LevelLayout layout)
    {
        var all = layout.Parts.SelectMany(p => p.Enemies).ToList();
        return new JObject
        {
            ["count"] = all.Count,
            ["kinds"] = new JObject(all.GroupBy(e => e.Config).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => new JProperty(g.Key, g.Count()))),
        };
    }
}
