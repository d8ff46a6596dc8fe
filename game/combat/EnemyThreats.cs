using System.Numerics;
using Engine;

/// <summary>
/// Which enemies can hit the player behind cover, and when. At every wind-up of a sequence an enemy
/// takes its aim: a walker (an enemy with a walk, on it or at its end), or a flanker standing at least <see cref="FlankDegrees"/> off
/// the way the player faces at its stop, has an angle on the crouch and aims at it
/// (<see cref="PlayerCover.CoveredAim"/>); every other enemy aims at the standing head
/// (<see cref="PlayerCover.HeadAim"/>), which a crouched player is under. A threat's sequence is
/// marked from its wind-up (a second before its first bullet) until <see cref="LingerSeconds"/> after
/// it ends, when its last bullet has landed, so a covered player is only ever hit by a marked enemy.
/// A rusher's blows come round any cover: it is marked from the start of its run until it falls.
/// </summary>
public sealed class EnemyThreats : Component
{
    /// <summary>Degrees off the player's facing from which a standing enemy shoots round the cover.</summary>
    public const float FlankDegrees = 20f;

    /// <summary>Game seconds a mark stays after its sequence: the longest flight of its last bullet.</summary>
    public const float LingerSeconds = 1.6f;

    internal PlayerCover? _cover;

    private readonly List<Tracked> _tracked = new();

    public sealed class Tracked
    {
        public required EnemyController Enemy;
        /// <summary>Where the player stands for this enemy's fight and the way it faces there.</summary>
        public required Vector3 Stop, Facing;
        /// <summary>Whether the enemy's fight is on.</summary>
        public required Func<bool> Fighting;
        /// <summary>The current (or last) sequence aims at the crouch.</summary>
        public bool Threat;
        /// <summary>Game seconds the mark has left after its sequence ended (infinite while it runs).</summary>
        public float Left;
        public bool Marked => Threat && Left > 0 && !Enemy.IsDead && Fighting();
    }

    public IReadOnlyList<Tracked> Enemies => _tracked;

    /// <summary>Whether <paramref name="enemy"/> is marked now.</summary>
    public bool IsMarked(EnemyController enemy)
    {
        foreach (var t in _tracked)
            if (t.Enemy == enemy) return t.Marked;
        return false;
    }

    /// <summary>Follows an enemy fighting the player at <paramref name="stop"/>, who faces <paramref name="facing"/> there.</summary>
    public void Track(EnemyController enemy, Vector3 stop, Vector3 facing, Func<bool> fighting)
    {
        var flat = facing with { Y = 0 };
        var t = new Tracked
        {
            Enemy = enemy, Stop = stop, Fighting = fighting,
            Facing = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ,
        };
        _tracked.Add(t);
        enemy.WindingUp += e => WindUp(t);
        enemy.WindingDown += _ => t.Left = Math.Min(t.Left, LingerSeconds);
    }

    /// <summary>Whether an enemy standing at <paramref name="at"/> is off the player's facing by the flank angle or more.</summary>
    public static bool IsFlanking(Vector3 at, Vector3 stop, Vector3 facing)
    {
        var way = (at - stop) with { Y = 0 };
        if (way.LengthSquared() < 1e-6f) return false;
        var cos = Vector3.Dot(Vector3.Normalize(way), facing);
        return cos <= MathF.Cos(FlankDegrees * MathUtil.Deg2Rad);
    }

    /// <summary>An enemy with a walk: it keeps the angle it walked to for the rest of its fight.</summary>
    public static bool IsWalker(EnemyController enemy) => enemy._moveWithShootingPath != null;

    private void WindUp(Tracked t)
    {
        var e = t.Enemy;
        var threat = IsWalker(e) || e.Kind is Rusher || IsFlanking(e.Transform.Position, t.Stop, t.Facing);
        // A mark lingering from the last sequence stays until its bullets have landed.
        if (threat) (t.Threat, t.Left) = (true, float.PositiveInfinity);
        else if (t.Left <= 0) t.Threat = false;
        _cover?.AimEnemy(e, threat);
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        foreach (var t in _tracked)
        {
            if (float.IsFinite(t.Left) && t.Left > 0) t.Left = Math.Max(0, t.Left - dt);
            // A fight that ended (or a death) cut the sequence short: no wind-down comes.
            if (t.Threat && (t.Enemy.IsDead || !t.Fighting())) t.Left = 0;
        }
    }
}
