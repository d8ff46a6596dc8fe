using System.Numerics;
using Engine;

/// <summary>
/// Where a layout's coins stand: in a line along every run of the route (into each part and the
/// final run), on the path itself so running it picks them all up, a little clear of both ends.
/// A place where the coin would reach into a prop's collider (a crate, cover, barrel, wall or
/// mirror: props stand on the floor, turned by their yaw, a barrel's collider as wide as it is
/// round) is left out: a coin there could be neither seen nor honestly run through. A well made
/// route passes clear of the props, so <see cref="LeftOut"/> names each place lost that way.
/// </summary>
public static class LevelCoins
{
    /// <summary>Spacing of the coins along each run, in world units.</summary>
    public const float Spacing = 1.6f;

    /// <summary>Distance along a run to its first coin, and the room left after its last.</summary>
    public const float FirstAt = 2f, EndRoom = 1.5f;

    /// <summary>Height of a coin's centre over the route, and the radius of the disc it turns in.</summary>
    public const float Height = 0.8f, Radius = 0.25f;

    /// <summary>One coin: the run it lies on, its place in that run's line, and its centre.</summary>
    public readonly record struct Coin(string Path, int Index, Vector3 Centre);

    /// <summary>Every coin of the layout, run by run in play order (a run shared by two entries once).</summary>
    public static List<Coin> Places(LevelLayout layout) => Line(layout, out _);

    /// <summary>
    /// One line per place of the coin line left out for reaching into a prop, naming the coin and
    /// the prop: "coin 3 of 'run1' at (x, y, z) stands inside parts[1].neutrals[0]".
    /// </summary>
    public static List<string> LeftOut(LevelLayout layout)
    {
        Line(layout, out var faults);
        return faults;
    }

    /// <summary>How many places of the coin line along the run <paramref name="path"/> reach into a prop.</summary>
    public static int LeftOutAlong(LevelLayout layout, string path)
    {
        Line(layout, out var faults, path);
        return faults.Count;
    }

    private static List<Coin> Line(LevelLayout layout, out List<string> faults, string? only = null)
    {
        var props = Props(layout);
        faults = new List<string>();
        var coins = new List<Coin>();
        var curve = GameObject.CreateTemplate("Coin Path").AddComponent<SplinePath>();
        foreach (var name in layout.Parts.Select(p => p.Path).Append(layout.WinPath).Distinct())
        {
            if (only != null && name != only) continue;
            curve.SetPoints(layout.Paths[name]);
            var length = curve.Length;
            var index = 0;
            for (var d = FirstAt; d <= length - EndRoom; d += Spacing, index++)
            {
                var centre = curve.GetPointAtDistance(d) + new Vector3(0, Height, 0);
                var inside = props.FindIndex(p => Reaches(centre, p.Prop, p.Half));
                if (inside < 0) coins.Add(new Coin(name, index, centre));
                else faults.Add(FormattableString.Invariant(
                    $"coin {index} of '{name}' at ({centre.X:0.##}, {centre.Y:0.##}, {centre.Z:0.##}) stands inside {props[inside].Name}"));
            }
        }
        return coins;
    }

    private static List<(string Name, PropLayout Prop, Vector3 Half)> Props(LevelLayout layout)
    {
        var props = new List<(string Name, PropLayout Prop, Vector3 Half)>();
        for (var p = 0; p < layout.Parts.Count; p++)
        {
            var part = layout.Parts[p];
            void Add(string key, List<PropLayout> list, bool round = false)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    var s = list[i].Size;
                    var wide = MathF.Max(s.X, s.Z);
                    props.Add(($"parts[{p}].{key}[{i}]", list[i], (round ? new Vector3(wide, s.Y, wide) : s) / 2));
                }
            }
            Add("cover", part.Cover);
            Add("walls", part.Walls);
            Add("explodables", part.Explodables, round: true);
            Add("neutrals", part.Neutrals);
            Add("mirrors", part.Mirrors);
        }
        return props;
    }

    // The disc turns about its upright axis, so it is taken as the ball it sweeps.
    private static bool Reaches(Vector3 centre, PropLayout prop, Vector3 half)
    {
        var yaw = prop.Yaw * MathF.PI / 180;
        var axisX = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var axisZ = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var d = centre - (prop.At + new Vector3(0, half.Y, 0));
        var local = new Vector3(Vector3.Dot(d, axisX), d.Y, Vector3.Dot(d, axisZ));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) < Radius * Radius;
    }
}
