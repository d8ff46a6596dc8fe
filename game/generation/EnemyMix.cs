using System.Numerics;
using Engine;

/// <summary>
/// Brings the enemy kinds into generated levels, one at a time as the numbers rise (the marksman
/// from <see cref="MarksmanFrom"/>, the rusher from <see cref="RusherFrom"/>, the shield carrier
/// from <see cref="ShieldFrom"/>), and turns the last fight of every tenth level into a boss fight.
/// The level a kind comes in has one in its first fight; later levels draw them by chance. It draws
/// from a source of its own, so the rest of a layout is the same with it as without it.
/// </summary>
public static class EnemyMix
{
    public const int MarksmanFrom = 12, RusherFrom = 15, ShieldFrom = 18, BossEvery = 10;

    public const string Marksman = "EnemyMarksman", Rusher = "EnemyRusher", Shield = "EnemyShield", Boss = "EnemyBoss";
    public const string MarksmanBullet = "MarksmanBullet";

    /// <summary>The boss's cover: wide enough for its steps to either side, tall enough to hide it crouched.</summary>
    public static readonly Vector3 BossCover = new(3.8f, 1.9f, 0.7f);

    /// <summary>Where a shot at this enemy's head aims, above its feet (the boss stands bigger).</summary>
    public static float HeadHeight(EnemyLayout enemy) =>
        enemy.Config == Boss ? PlacementRules.HeadHeight * EnemyLook.BossScale : PlacementRules.HeadHeight;

    public static bool IsBossLevel(int number) => number > 0 && number % BossEvery == 0;

    public static void Apply(LevelLayout level, int number, int seed)
    {
        var r = new RandomSource(seed ^ 0x3C6EF372);
        for (var p = 0; p < level.Parts.Count; p++)
        {
            var part = level.Parts[p];
            if (p == level.Parts.Count - 1 && IsBossLevel(number))
            {
                BossFight(level, part);
                continue;
            }
            // Plain enemies standing still in the front row (the first row: the nearest ones).
            var frontZ = part.Enemies.Min(e => e.At.Z);
            var plain = part.Enemies.Where(e => e.Walk == null && e.Config is "EnemyRifle" or "EnemyBurst" && e.At.Z < frontZ + 1).ToList();
            // The level a kind comes in shows it in its first fight.
            bool Comes(int from, float chance) => number == from && p == 0 || number > from && r.Value < chance;
            if (Comes(MarksmanFrom, 0.5f) && Take(r, part.Enemies.Where(e => e.Walk == null && e.Config is "EnemyRifle" or "EnemySniper").ToList()) is { } m)
            {
                m.Config = Marksman;
                m.Bullet = MarksmanBullet;
                plain.Remove(m);
            }
            if (Comes(RusherFrom, 0.45f) && Take(r, plain) is { } rusher)
            {
                // A rusher stands in the open: it has no use for cover.
                rusher.Config = Rusher;
                part.Cover.RemoveAll(c => MathF.Abs(c.At.X - rusher.At.X) < 0.3f && MathF.Abs(c.At.Z - (rusher.At.Z - 1)) < 0.3f);
            }
            if (Comes(ShieldFrom, 0.5f) && Take(r, plain) is { } shield) shield.Config = Shield;
        }
    }

    private static EnemyLayout? Take(RandomSource r, List<EnemyLayout> from)
    {
        if (from.Count == 0) return null;
        var e = from[r.Range(0, from.Count)];
        from.Remove(e);
        return e;
    }

    /// <summary>
    /// The boss alone in the middle behind its wide cover, a little further back than the row, a
    /// rifleman on each side behind cover and a barrel before each of them; the fight's crates and
    /// people to rescue stay.
    /// </summary>
    private static void BossFight(LevelLayout level, LevelPartLayout part)
    {
        var rowZ = part.Enemies.Min(e => e.At.Z);
        foreach (var walk in part.Enemies.Select(e => e.Walk).OfType<string>()) level.Paths.Remove(walk);
        part.Enemies.Clear();
        part.Cover.Clear();
        part.Explodables.Clear();
        part.Mirrors.Clear();
        part.Walls.Clear();
        var boss = new EnemyLayout { At = new Vector3(0, 0, rowZ + 1.5f), Config = Boss };
        part.Enemies.Add(boss);
        part.Cover.Add(new PropLayout { At = boss.At - new Vector3(0, 0, 1.3f), Size = BossCover });
        foreach (var side in new[] { -1, 1 })
        {
            var at = new Vector3(side * 3.9f, 0, rowZ);
            part.Enemies.Add(new EnemyLayout { At = at });
            part.Cover.Add(new PropLayout { At = at - new Vector3(0, 0, 1), Size = new Vector3(1.6f, 1.3f, 0.6f) });
            part.Explodables.Add(new PropLayout { At = new Vector3(side * 2.9f, 0, rowZ - 2.2f), Size = new Vector3(0.9f, 1.2f, 0.9f), Config = "Barrel" });
        }
    }
}
