using Newtonsoft.Json.Linq;

/// <summary>
/// What a generated level should be, by its number, read from resources "generation/curve": the
/// target pass rate of the average persona (<see cref="Target"/>, a saw-tooth that gets harder over
/// the cycle's first steps and then gives an easier one, the whole cycle falling by its
/// <c>perCycle</c> each time round, never below its <c>min</c>), the band around it a level's
/// measured rate must fall in (<see cref="Band"/>), and the generator's first guess at the difficulty
/// knob that gives it (<see cref="At"/>: 0 easiest, 1 hardest, a saw-tooth rising by
/// <see cref="RisePerCycle"/>). Data, so the curve is tuned without touching the generator.
/// </summary>
public sealed class DifficultyCurve
{
    public const string Resource = "generation/curve";

    public int FirstLevel { get; private init; } = 7;
    public IReadOnlyList<float> Cycle { get; private init; } = [];
    public float RisePerCycle { get; private init; }
    public float Max { get; private init; } = 1;

    /// <summary>The target pass rate's saw-tooth, its change each time round and its floor.</summary>
    public IReadOnlyList<float> PassRateCycle { get; private init; } = [];
    public float PassRatePerCycle { get; private init; }
    public float PassRateMin { get; private init; }

    /// <summary>How far a measured pass rate may lie from the target, either way.</summary>
    public float Band { get; private init; }

    public static DifficultyCurve Load() =>
        Parse(Engine.Resources.LoadText(Resource)?.Text ?? throw new InvalidOperationException($"{Resource}.json not found"));

    public static DifficultyCurve Parse(string json)
    {
        var o = JObject.Parse(json);
        var pass = o["passRate"] as JObject ?? throw new FormatException("curve: 'passRate' is missing");
        var band = o["band"]?.Value<float>() ?? -1;
        if (!(band > 0 && band < 1)) throw new FormatException("curve: 'band' must lie between 0 and 1");
        return new DifficultyCurve
        {
            FirstLevel = o["firstLevel"]?.Value<int>() ?? 7,
            Cycle = Fractions(o["cycle"], "cycle"),
            RisePerCycle = o["risePerCycle"]?.Value<float>() ?? 0,
            Max = o["max"]?.Value<float>() ?? 1,
            PassRateCycle = Fractions(pass["cycle"], "passRate.cycle"),
            PassRatePerCycle = pass["perCycle"]?.Value<float>() ?? 0,
            PassRateMin = pass["min"]?.Value<float>() ?? 0,
            Band = band,
        };
    }

    private static float[] Fractions(JToken? token, string name)
    {
        var values = (token as JArray)?.Select(v => v.Value<float>()).ToArray() ?? [];
        if (values.Length == 0 || values.Any(v => !(v >= 0 && v <= 1))) throw new FormatException($"curve: '{name}' must list values from 0 to 1");
        return values;
    }

    /// <summary>The first guess at the difficulty knob of level <paramref name="number"/> (levels before the first generated one count as the first).</summary>
    public float At(int number) => Step(number, Cycle, RisePerCycle, 0, Max);

    /// <summary>The average persona's target pass rate at level <paramref name="number"/>.</summary>
    public float Target(int number) => Step(number, PassRateCycle, PassRatePerCycle, PassRateMin, 1);

    /// <summary>Whether <paramref name="passRate"/> lies in the band round level <paramref name="number"/>'s target.</summary>
    public bool InBand(int number, double passRate) => Math.Abs(passRate - Target(number)) <= Band + 1e-6;

    private float Step(int number, IReadOnlyList<float> cycle, float perCycle, float min, float max)
    {
        var i = Math.Max(0, number - FirstLevel);
        return Math.Clamp(cycle[i % cycle.Count] + perCycle * (i / cycle.Count), min, max);
    }
}
