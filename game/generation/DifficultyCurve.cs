using Newtonsoft.Json.Linq;

/// <summary>
/// The target difficulty (0 easiest, 1 hardest) of a generated level by its number: a saw-tooth
/// read from resources "generation/curve" (harder over the cycle's first steps, then an easier
/// one), the whole cycle rising by <see cref="RisePerCycle"/> each time round, never above
/// <see cref="Max"/>. Data, so the curve is tuned without touching the generator.
/// </summary>
public sealed class DifficultyCurve
{
    public const string Resource = "generation/curve";

    public int FirstLevel { get; private init; } = 7;
    public IReadOnlyList<float> Cycle { get; private init; } = [];
    public float RisePerCycle { get; private init; }
    public float Max { get; private init; } = 1;

    public static DifficultyCurve Load() =>
        Parse(Engine.Resources.LoadText(Resource)?.Text ?? throw new InvalidOperationException($"{Resource}.json not found"));

    public static DifficultyCurve Parse(string json)
    {
        var o = JObject.Parse(json);
        var cycle = (o["cycle"] as JArray)?.Select(v => v.Value<float>()).ToArray() ?? [];
        if (cycle.Length == 0 || cycle.Any(v => !(v >= 0 && v <= 1))) throw new FormatException("curve: 'cycle' must list values from 0 to 1");
        return new DifficultyCurve
        {
            FirstLevel = o["firstLevel"]?.Value<int>() ?? 7,
            Cycle = cycle,
            RisePerCycle = o["risePerCycle"]?.Value<float>() ?? 0,
            Max = o["max"]?.Value<float>() ?? 1,
        };
    }

    /// <summary>The target of level <paramref name="number"/> (levels before the first generated one count as the first).</summary>
    public float At(int number)
    {
        var i = Math.Max(0, number - FirstLevel);
        return Math.Clamp(Cycle[i % Cycle.Count] + RisePerCycle * (i / Cycle.Count), 0, Max);
    }
}
