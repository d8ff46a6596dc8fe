using System.Numerics;
using Engine;

/// <summary>
/// Steers a generated level's runs clear of its props, so the coin line along each run keeps every
/// place (<see cref="LevelCoins"/> leaves out one that would stand in a crate, cover or barrel).
/// The runs pass through the fight before, between its cover and barrels: each run whose line
/// loses a place has its inner points moved sideways, by the smallest total shift that keeps every
/// place, the route within <see cref="MaxX"/> of the middle and everyone to rescue within reach of
/// the run they stand by. The search is exhaustive over a fixed grid, so the result is the layout's alone.
/// </summary>
public static class RouteClearing
{
    /// <summary>How far from the middle a run's inner point may go.</summary>
    public const float MaxX = 2.6f;

    /// <summary>The sideways shifts tried for each inner point, smallest first.</summary>
    private static readonly float[] Shifts = Enumerable.Range(0, 21).Select(i => (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * 0.25f).ToArray();

    /// <summary>Moves the inner points of every run whose coin line loses a place, where a shift keeps them all; a run no shift clears stays as it was.</summary>
    public static void Clear(LevelLayout level)
    {
        foreach (var name in level.Parts.Select(p => p.Path).Append(level.WinPath).Distinct())
        {
            if (LevelCoins.LeftOutAlong(level, name) == 0) continue;
            var original = level.Paths[name];
            var rescues = level.Parts.Where(p => p.Path == name).SelectMany(p => p.Rescues).Select(r => r.At).ToList();
            var inner = original.Count - 2;
            List<Vector3>? best = null;
            // Smallest total shift first (the order among equals is the grid's): the first that clears is the one.
            foreach (var shift in Combinations(inner).OrderBy(c => c.Sum(MathF.Abs)))
            {
                var points = original.ToList();
                for (var k = 0; k < inner; k++) points[k + 1] += new Vector3(shift[k], 0, 0);
                if (points.Any(p => MathF.Abs(p.X) > MaxX)) continue;
                level.Paths[name] = points;
                if (LevelCoins.LeftOutAlong(level, name) > 0 || !rescues.All(r => Near(points, r))) continue;
                best = points;
                break;
            }
            level.Paths[name] = best ?? original;
        }
    }

    private static IEnumerable<float[]> Combinations(int count)
    {
        if (count == 0)
        {
            yield return [];
            yield break;
        }
        foreach (var rest in Combinations(count - 1))
            foreach (var s in Shifts)
                yield return [.. rest, s];
    }

    // Within reach of the run's curve, with room to spare for the rescue's own check on the floor.
    private static bool Near(List<Vector3> points, Vector3 at)
    {
        var curve = GameObject.CreateTemplate("Run").AddComponent<SplinePath>();
        curve.SetPoints(points);
        for (var d = 0f; d <= curve.Length; d += 0.25f)
        {
            var p = curve.GetPointAtDistance(d) - at;
            if (new Vector2(p.X, p.Z).Length() < RescueCharacter.Reach - 0.3f) return true;
        }
        return false;
    }
}
