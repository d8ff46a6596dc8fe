using System.Numerics;
using Engine;

/// <summary>
/// Makes a level layout from its number, a content seed and a sub-seed (the candidate's draw):
/// the same three give the same layout everywhere. Fights lie along +Z about 22 units apart; in
/// each, enemies stand in a row (a second row once there are many) 12 units past the stop, most
/// behind cover, with barrel chains between them, a walker behind the row, a mirror at the side
/// turned so a shot at its centre bounces onto an enemy's head, crates before the row and people
/// to rescue beside the run in. Coins lie along every run (the level's builder puts them there).
/// How many enemies, which kinds, how much cover and how many fights follow the difficulty; the
/// place goes by the number alone (<see cref="LevelPlace.ForNumber"/>).
/// </summary>
public static class LevelGenerator
{
    // A mirror stands where the fight's view still shows it whole.
    private const float RowAhead = 12, PartLength = 22, SideX = 3.8f, MirrorX = 3.4f;

    /// <summary>The seed of one candidate: number, content seed and sub-seed mixed so near inputs draw far apart.</summary>
    public static int SeedOf(int number, int contentSeed, int subSeed)
    {
        var h = 0x9E3779B97F4A7C15UL;
        foreach (var v in new[] { number, contentSeed, subSeed })
        {
            h ^= (uint)v;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        return (int)(h ^ (h >> 32));
    }

    public static LevelLayout Generate(int number, int contentSeed, int subSeed, float difficulty)
    {
        var r = new RandomSource(SeedOf(number, contentSeed, subSeed));
        var d = Math.Clamp(difficulty, 0, 1);
        var level = new LevelLayout { FloorWidth = 16, Place = LevelPlace.ForNumber(number) };
        var fights = 2 + (d > 0.35f ? 1 : 0) + (d > 0.7f ? 1 : 0);
        var stop = new Vector3(0, 0, 6);
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 2.5f), stop];
        for (var i = 0; i < fights; i++)
        {
            var name = "run" + i;
            if (i > 0)
            {
                var from = stop;
                stop = from + new Vector3(0, 0, PartLength);
                level.Paths[name] = Run(r, from, stop);
            }
            level.Parts.Add(Fight(r, level, i, stop, d));
        }
        var end = stop + new Vector3(0, 0, 26);
        level.Paths["final"] = [stop, stop + new Vector3(0, 0, 6), stop + new Vector3(1, 0, 11), stop + new Vector3(-0.8f, 0, 18), end];
        level.WinPath = "final";
        level.FloorLength = end.Z + 14;
        EnemyMix.Apply(level, number, SeedOf(number, contentSeed, subSeed));
        RouteClearing.Clear(level);
        return level;
    }

    private static List<Vector3> Run(RandomSource r, Vector3 from, Vector3 to)
    {
        var wiggle = r.Range(1f, 2f) * (r.Value < 0.5f ? -1 : 1);
        var length = to.Z - from.Z;
        return [from, new Vector3(wiggle, 0, from.Z + length * 0.3f), new Vector3(-wiggle * 0.6f, 0, from.Z + length * 0.7f), to];
    }

    private static LevelPartLayout Fight(RandomSource r, LevelLayout level, int index, Vector3 stop, float d)
    {
        var part = new LevelPartLayout { Path = "run" + index };
        var count = Math.Clamp(2 + (int)MathF.Round(d * 2.5f) + r.Range(0, 2), 2, 5);
        var rowZ = stop.Z + RowAhead + r.Range(0f, 1.5f);
        var spacing = 2 * SideX / (count - 1);
        var sniper = false;
        var slots = new List<(float X, float Z)>();
        for (var k = 0; k < count; k++)
        {
            var x = -SideX + k * spacing + r.Range(-0.2f, 0.2f);
            var z = rowZ + (count >= 4 && k % 2 == 1 ? 2.5f : 0);
            slots.Add((x, z));
            var roll = r.Value;
            var enemy = new EnemyLayout { At = new Vector3(x, 0, z) };
            if (!sniper && roll < 0.1f + 0.25f * d)
            {
                sniper = true;
                enemy.Config = "EnemySniper";
                enemy.Bullet = "SniperBullet";
            }
            else if (roll > 1 - 0.35f * d) enemy.Config = "EnemyBurst";
            part.Enemies.Add(enemy);
            if (r.Value < 0.95f - 0.35f * d)
                part.Cover.Add(new PropLayout { At = new Vector3(x, 0, z - 1), Size = new Vector3(MathF.Min(2.2f, spacing - 0.4f), 1.3f, 0.6f) });
        }

        // A chain: barrels before the cover, between neighbours, each within the last one's blast.
        if (r.Value < 0.4f + 0.4f * d)
        {
            var length = Math.Min(count - 1, r.Range(2, 4));
            var first = r.Range(0, count - length);
            for (var k = first; k < first + length; k++)
            {
                var x0 = slots[k].X;
                var x1 = slots[k + 1].X;
                part.Explodables.Add(new PropLayout { At = new Vector3((x0 + x1) / 2, 0, rowZ - 2.2f), Size = new Vector3(0.9f, 1.2f, 0.9f), Config = "Barrel" });
            }
        }

        if (r.Value < 0.2f + 0.5f * d)
        {
            var walk = $"walk{index}";
            var z = rowZ + 4;
            var dir = r.Value < 0.5f ? -1 : 1;
            level.Paths[walk] = [new Vector3(-2.5f * dir, 0, z), new Vector3(0, 0, z + 0.3f), new Vector3(2.5f * dir, 0, z)];
            part.Enemies.Add(new EnemyLayout { At = level.Paths[walk][0], Walk = walk, Config = r.Value < d ? "EnemyBurst" : "EnemyRifle" });
        }

        if (r.Value < 0.3f + 0.3f * d)
        {
            var side = r.Value < 0.5f ? -1 : 1;
            var target = side < 0 ? part.Enemies.MinBy(e => e.At.X)! : part.Enemies.MaxBy(e => e.At.X)!;
            part.Mirrors.Add(Mirror(new Vector3(side * MirrorX, 0, stop.Z + r.Range(6f, 8f)), stop, target.At));
        }

        if (r.Value < 0.3f)
        {
            var side = r.Value < 0.5f ? -1 : 1;
            part.Walls.Add(new PropLayout { At = new Vector3(side * 7.2f, 0, rowZ), Size = new Vector3(0.8f, 3.2f, 12) });
        }

        var crates = r.Range(0, 3);
        for (var k = 0; k < crates; k++)
        {
            var side = k == 0 ? (r.Value < 0.5f ? -1 : 1) : -Math.Sign(part.Neutrals[0].At.X);
            var size = new Vector3(r.Range(0.8f, 1.2f), r.Range(0.7f, 1f), r.Range(0.8f, 1.2f));
            var crate = new PropLayout { At = new Vector3(side * r.Range(1.8f, 2.4f), 0, stop.Z + r.Range(3.5f, 4.5f)), Size = size };
            // A mirror on the crate's side may reach down over its place: the crate steps back towards the stop.
            for (var back = 0; back < 8 && part.Mirrors.Any(m => PlacementRules.Box.Of(m).Overlaps(PlacementRules.Box.Of(crate))); back++)
                crate.At -= new Vector3(0, 0, 0.5f);
            part.Neutrals.Add(crate);
        }

        // People to rescue stand a step beside the last stretch of the run into the fight (past the
        // fight before), where the player passes.
        if (index > 0 && r.Value < 0.5f)
        {
            var run = level.Paths[part.Path];
            var on = Vector3.Lerp(run[2], run[3], 0.6f);
            part.Rescues.Add(new PropLayout { At = on + new Vector3(on.X > 0 ? -0.9f : 0.9f, 0, 0), Yaw = 180 });
        }
        return part;
    }

    /// <summary>A mirror at <paramref name="at"/> turned so its face halves the angle between the stop and the target.</summary>
    private static PropLayout Mirror(Vector3 at, Vector3 stop, Vector3 target)
    {
        var toGun = Vector3.Normalize((stop - at) with { Y = 0 });
        var toTarget = Vector3.Normalize((target - at) with { Y = 0 });
        var normal = Vector3.Normalize(toGun + toTarget);
        if (normal.X < 0) normal = -normal;
        var yaw = MathF.Atan2(-normal.Z, normal.X) * 180 / MathF.PI;
        return new PropLayout { At = at, Size = new Vector3(0.2f, 3.2f, 4.5f), Yaw = MathF.Round(yaw, 1) };
    }
}
