using System.Numerics;

/// <summary>
/// The rules a generated layout must keep, checked on the layout itself: nothing stands inside
/// anything else (footprints on the floor, turned by their yaw), every enemy can be shot from
/// its part's stop (a straight line to its head, or a mirror's bank shot, clear of every prop;
/// walkers at every point of their walk), every mirror has a bank shot that reaches an enemy and
/// the coin line along every run keeps all its places (none would stand inside a prop).
/// That every fight is in view is the camera's question, answered by <see cref="LevelProver"/>.
/// </summary>
public static class PlacementRules
{
    /// <summary>Where the player's gun is, above the floor, when it fires from a stop.</summary>
    public const float GunHeight = 1.4f;

    /// <summary>Where a shot at an enemy aims, above its feet (characters are 1.9 tall).</summary>
    public const float HeadHeight = 1.65f;

    /// <summary>How near a bank shot's line must pass an enemy's head to count as reaching it.</summary>
    public const float BankReach = 0.45f;

    public const float EnemyRadius = 0.4f;
    public const float RescueRadius = 0.4f;
    private const float Gap = 0.05f;

    public static List<string> Faults(LevelLayout level)
    {
        var faults = new List<string>();
        var footprints = new List<(string Name, Box Box)>();
        for (var p = 0; p < level.Parts.Count; p++)
        {
            var part = level.Parts[p];
            void Add(string key, List<PropLayout> props, bool round = false)
            {
                for (var i = 0; i < props.Count; i++)
                    footprints.Add(($"parts[{p}].{key}[{i}]", round ? Box.Round(props[i].At, RescueRadius) : Box.Of(props[i])));
            }
            Add("cover", part.Cover);
            Add("walls", part.Walls);
            Add("explodables", part.Explodables);
            Add("neutrals", part.Neutrals);
            Add("mirrors", part.Mirrors);
            Add("rescues", part.Rescues, round: true);
            for (var i = 0; i < part.Enemies.Count; i++)
            {
                var e = part.Enemies[i];
                footprints.Add(($"parts[{p}].enemies[{i}]", Box.Round(e.At, EnemyRadius)));
                if (e.Walk != null)
                    foreach (var point in level.Paths[e.Walk].Skip(1))
                        footprints.Add(($"parts[{p}].enemies[{i}] walking", Box.Round(point, EnemyRadius)));
            }
        }
        for (var i = 0; i < footprints.Count; i++)
            for (var k = i + 1; k < footprints.Count; k++)
                if (!footprints[i].Name.StartsWith(footprints[k].Name, StringComparison.Ordinal)
                    && !footprints[k].Name.StartsWith(footprints[i].Name, StringComparison.Ordinal)
                    && footprints[i].Box.Overlaps(footprints[k].Box))
                    faults.Add($"{footprints[i].Name} overlaps {footprints[k].Name}");
        faults.AddRange(LevelCoins.LeftOut(level));

        var blockers = level.Parts.SelectMany(p => p.Cover.Concat(p.Walls).Concat(p.Explodables).Concat(p.Neutrals).Concat(p.Mirrors))
            .Select(Box.Of).ToList();
        for (var p = 0; p < level.Parts.Count; p++)
        {
            var part = level.Parts[p];
            var gun = Stop(level, p) + new Vector3(0, GunHeight, 0);
            var mirrors = part.Mirrors.Select(Box.Of).ToList();
            for (var i = 0; i < part.Enemies.Count; i++)
            {
                var e = part.Enemies[i];
                IEnumerable<Vector3> spots = e.Walk == null ? [e.At] : [e.At, .. level.Paths[e.Walk]];
                foreach (var spot in spots)
                {
                    var head = spot + new Vector3(0, EnemyMix.HeadHeight(e), 0);
                    if (Clear(gun, head, blockers, null)) continue;
                    if (mirrors.Any(m => BankReaches(gun, m, head, blockers))) continue;
                    faults.Add($"parts[{p}].enemies[{i}] cannot be shot from the stop at {spot}");
                    break;
                }
            }
            for (var m = 0; m < mirrors.Count; m++)
                if (!part.Enemies.Any(e => BankReaches(gun, mirrors[m], e.At + new Vector3(0, EnemyMix.HeadHeight(e), 0), blockers)))
                    faults.Add($"parts[{p}].mirrors[{m}] has no bank shot that reaches an enemy");
        }
        return faults;
    }

    /// <summary>Where the player stands to fight part <paramref name="part"/>: the end of its path.</summary>
    public static Vector3 Stop(LevelLayout level, int part) => level.Paths[level.Parts[part].Path][^1];

    /// <summary>Whether a shot at the mirror's centre, bounced off its face, passes within reach of <paramref name="head"/> with both legs clear.</summary>
    public static bool BankReaches(Vector3 gun, Box mirror, Vector3 head, List<Box> blockers)
    {
        var aim = mirror.Centre with { Y = (gun.Y + head.Y) / 2 };
        var normal = mirror.AxisX;
        var inward = Vector3.Normalize(aim - gun);
        if (MathF.Abs(Vector3.Dot(inward, normal)) < 0.05f) return false;
        // The first leg stops at the face the gun sees; the bounce leaves from there.
        var face = aim - normal * MathF.Sign(Vector3.Dot(inward, normal)) * mirror.Half.X;
        var bounced = Vector3.Reflect(inward, normal);
        var along = Vector3.Dot(head - face, bounced);
        if (along <= 0) return false;
        var nearest = face + bounced * along;
        if (Vector3.Distance(nearest, head) > BankReach) return false;
        return Clear(gun, face, blockers, mirror) && Clear(face, head, blockers, mirror);
    }

    private static bool Clear(Vector3 from, Vector3 to, List<Box> blockers, Box? except)
    {
        foreach (var b in blockers)
            if (!b.SameAs(except) && b.Crosses(from, to)) return false;
        return true;
    }

    /// <summary>A box standing on the floor, turned by yaw about +Y.</summary>
    public readonly record struct Box(Vector3 Centre, Vector3 Half, float YawDegrees)
    {
        public static Box Of(PropLayout p) => new(p.At + new Vector3(0, p.Size.Y / 2, 0), p.Size / 2, p.Yaw);

        public static Box Round(Vector3 at, float radius) => new(at + new Vector3(0, 1, 0), new Vector3(radius, 1, radius), 0);

        private float Cos => MathF.Cos(YawDegrees * MathF.PI / 180);
        private float Sin => MathF.Sin(YawDegrees * MathF.PI / 180);

        /// <summary>The box's local +X in the world (a mirror's face normal).</summary>
        public Vector3 AxisX => new(Cos, 0, -Sin);

        public Vector3 AxisZ => new(Sin, 0, Cos);

        public bool SameAs(Box? other) => other is { } o && o.Centre == Centre && o.Half == Half && o.YawDegrees == YawDegrees;

        private Vector3 ToLocal(Vector3 world)
        {
            var d = world - Centre;
            return new Vector3(Vector3.Dot(d, AxisX), d.Y, Vector3.Dot(d, AxisZ));
        }

        /// <summary>Whether the segment passes through the box (slab test in the box's frame).</summary>
        public bool Crosses(Vector3 from, Vector3 to)
        {
            var a = ToLocal(from);
            var d = ToLocal(to) - a;
            float t0 = 0, t1 = 1;
            for (var axis = 0; axis < 3; axis++)
            {
                var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
                var dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                var half = axis == 0 ? Half.X : axis == 1 ? Half.Y : Half.Z;
                if (MathF.Abs(dir) < 1e-6f)
                {
                    if (MathF.Abs(start) > half) return false;
                    continue;
                }
                var near = (-half - start) / dir;
                var far = (half - start) / dir;
                if (near > far) (near, far) = (far, near);
                t0 = MathF.Max(t0, near);
                t1 = MathF.Min(t1, far);
                if (t0 > t1) return false;
            }
            return true;
        }

        /// <summary>Whether the two footprints on the floor overlap, with a small gap counted as touching (separating axes).</summary>
        public bool Overlaps(Box other)
        {
            Span<Vector3> axes = [AxisX, AxisZ, other.AxisX, other.AxisZ];
            foreach (var axis in axes)
            {
                var distance = MathF.Abs(Vector3.Dot(other.Centre - Centre, axis));
                if (distance >= Reach(axis) + other.Reach(axis) + Gap) return false;
            }
            return true;
        }

        private float Reach(Vector3 axis) => Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));
    }
}
