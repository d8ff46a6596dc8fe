using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Writes a <see cref="LevelLayout"/> in the level file format <see cref="LevelLayoutLoader"/> reads,
/// members in one fixed order and numbers rounded to hundredths, so the same layout always gives
/// the same bytes and a written file reads back as the layout it came from (to that rounding).
/// Members at their loader default are left out.
/// </summary>
public static class LevelLayoutWriter
{
    public static string Write(LevelLayout level)
    {
        var paths = new JObject();
        foreach (var (name, points) in level.Paths) paths[name] = new JArray(points.Select(Vector));
        var root = new JObject
        {
            ["place"] = level.Place,
            ["floor"] = new JObject { ["length"] = Number(level.FloorLength), ["width"] = Number(level.FloorWidth) },
            ["player"] = new JObject { ["start"] = Vector(level.PlayerStart), ["config"] = level.PlayerConfig, ["bullet"] = level.PlayerBullet },
            ["paths"] = paths,
            ["parts"] = new JArray(level.Parts.Select(Part)),
            ["winPath"] = level.WinPath,
        };
        return root.ToString(Formatting.Indented).Replace("\r\n", "\n") + "\n";
    }

    private static JObject Part(LevelPartLayout part)
    {
        var o = new JObject { ["path"] = part.Path };
        if (part.Enemies.Count > 0)
            o["enemies"] = new JArray(part.Enemies.Select(e =>
            {
                var enemy = new JObject { ["at"] = Vector(e.At) };
                if (e.Yaw != 180) enemy["yaw"] = Number(e.Yaw);
                enemy["config"] = e.Config;
                if (e.Bullet != "EnemyBullet") enemy["bullet"] = e.Bullet;
                if (e.Walk != null) enemy["walk"] = e.Walk;
                return enemy;
            }));
        Props(o, "cover", part.Cover, false);
        Props(o, "walls", part.Walls, false);
        Props(o, "explodables", part.Explodables, true);
        Props(o, "neutrals", part.Neutrals, false);
        Props(o, "mirrors", part.Mirrors, false);
        if (part.Rescues.Count > 0)
            o["rescues"] = new JArray(part.Rescues.Select(r => new JObject { ["at"] = Vector(r.At), ["yaw"] = Number(r.Yaw) }));
        return o;
    }

    private static void Props(JObject part, string key, List<PropLayout> props, bool explodable)
    {
        if (props.Count == 0) return;
        part[key] = new JArray(props.Select(p =>
        {
            var o = new JObject { ["at"] = Vector(p.At), ["size"] = Vector(p.Size) };
            if (p.Yaw != 0) o["yaw"] = Number(p.Yaw);
            if (explodable) o["config"] = p.Config ?? "Barrel";
            return o;
        }));
    }

    private static JArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    // Hundredths are finer than any placement needs; -0 is written as 0 so mirrored layouts match.
    private static JValue Number(float value)
    {
        var rounded = Math.Round((double)value, 2, MidpointRounding.AwayFromZero);
        return rounded == Math.Floor(rounded) ? new JValue((long)rounded) : new JValue(rounded);
    }
}
