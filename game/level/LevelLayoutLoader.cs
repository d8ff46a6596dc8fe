/*
 * Turns level JSON into a LevelLayout, or throws a LevelLayoutException at the first entry found
 * to break a rule. Load fetches a resource's text and hands it to Parse, which LevelCatalog also
 * calls directly with the text of served levels. Parse builds a token tree, then a Reader made for
 * that one call walks it from the root: floor, player, paths, parts, winPath. Paths come before
 * parts because parts, walking enemies and the final run refer to them by name. The layout is
 * returned only when the walk has finished.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// Reads level files (resources "levels/NAME", a JSON object) and checks them before any object
/// is made, so a broken file fails with a message naming the file and the entry at fault
/// ("levels/GameLevel.json: parts[1].enemies[0]: unknown path 'p9'") rather than half a scene.
/// Config ids are checked too when the configs are given. Unknown members are refused: a
/// misspelt key would otherwise silently fall back to a default.
/// </summary>
public static class LevelLayoutLoader
{
    // Bounds on a level's size. Levels also come from the configuration server, and every run is
    // lined with coins and every floor with scenery, so a file without them could make a level
    // that takes minutes to build; the shipped ones stay far inside them.
    public const float MaxCoordinate = 1000, MaxFloorLength = 2000, MaxFloorWidth = 200, MaxPathLength = 500;
    /// <summary>
    /// Both counts are compared before the items of the list are read, so an overlong list is
    /// refused without being converted.
    /// </summary>
    public const int MaxPathPoints = 64, MaxParts = 20;

    /// <summary>Loads and checks the level resource <paramref name="name"/> (e.g. "levels/GameLevel").</summary>
    public static LevelLayout Load(string name, ILevelConfigIds? configs = null)
    {
        // A missing resource and one without text end in the same error. The ".json" is added for
        // messages only; the lookup uses the bare name.
        var text = Engine.Resources.LoadText(name)?.Text ?? throw new LevelLayoutException($"{name}.json: level file not found");
        return Parse(name + ".json", text, configs);
    }

    /// <summary>
    /// Applies the same checks to text from any source. The file name is used only to begin error
    /// messages, so a served level can pass its id here.
    /// </summary>
    public static LevelLayout Parse(string fileName, string json, ILevelConfigIds? configs = null)
    {
        JObject root;
        try
        {
            // Date parsing is off because Json.NET would otherwise turn a string that looks like
            // an ISO date into a date token, and Text, which accepts only string tokens, would
            // refuse it as a name or id.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            root = token as JObject ?? throw new LevelLayoutException($"{fileName}: the level must be a JSON object");
        }
        catch (JsonException e)
        {
            // Syntax errors are rethrown as the loader's own exception, so callers have one type
            // to catch for a bad file. The "must be a JSON object" error above passes by this
            // catch, since LevelLayoutException is a FormatException and not a JsonException.
            throw new LevelLayoutException($"{fileName}: not valid JSON: {e.Message}");
        }
        return new Reader(fileName, configs).Level(root);
    }

    /// <summary>
    /// Holds the file name and the optional config ids for one parse, so that the checks below need
    /// only be told the entry they are looking at.
    /// </summary>
    private sealed class Reader(string file, ILevelConfigIds? configs)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside a ?? expression as well as in a statement. An empty entry stands for the root and
        /// drops the middle part of the message: "levels/GameLevel.json: missing 'paths' ...".
        /// </summary>
        private LevelLayoutException Error(string entry, string message) =>
            new($"{file}: {(entry.Length > 0 ? entry + ": " : "")}{message}");

        public LevelLayout Level(JObject o)
        {
            Known(o, "", "place", "floor", "player", "paths", "parts", "winPath");
            var level = new LevelLayout { Place = Text(o, "", "place", LevelPlace.Default) };
            if (!LevelPlace.IsKnown(level.Place))
                throw Error("place", $"unknown place '{level.Place}' (known: {string.Join(", ", LevelPlace.All)})");
            if (o["floor"] is JObject floor)
            {
                Known(floor, "floor", "length", "width");
                // The layout's own initial value is the fallback, so defaults live in LevelLayout
                // alone and a floor that gives only a width keeps the default length.
                level.FloorLength = Number(floor, "floor", "length", level.FloorLength);
                level.FloorWidth = Number(floor, "floor", "width", level.FloorWidth);
                if (level.FloorLength is <= 0 or > MaxFloorLength) throw Error("floor", $"'length' must be above 0 and at most {MaxFloorLength}");
                if (level.FloorWidth is <= 0 or > MaxFloorWidth) throw Error("floor", $"'width' must be above 0 and at most {MaxFloorWidth}");
            }
            if (o["player"] is JObject player)
            {
                Known(player, "player", "start", "config", "bullet");
                level.PlayerStart = Vector(player, "player", "start", Vector3.Zero);
                level.PlayerConfig = Text(player, "player", "config", level.PlayerConfig);
                level.PlayerBullet = Text(player, "player", "bullet", level.PlayerBullet);
                CheckShooter("player", level.PlayerConfig, level.PlayerBullet);
            }

            if (o["paths"] is not JObject paths) throw Error("", "missing 'paths' (an object of named point lists)");
            foreach (var (name, value) in paths)
            {
                var entry = "paths." + name;
                if (value is not JArray points || points.Count < 2) throw Error(entry, "a path needs at least two points");
                if (points.Count > MaxPathPoints) throw Error(entry, $"a path has at most {MaxPathPoints} points");
                var list = new List<Vector3>(points.Count);
                // Sum of the straight segments between points, not the length of the curve later
                // laid through them: (0,0,0), (0,0,30), (4,0,33) gives 30 + 5 = 35.
                var length = 0f;
                for (var i = 0; i < points.Count; i++)
                {
                    list.Add(ToVector(points[i], $"{entry}[{i}]"));
                    if (i > 0) length += Vector3.Distance(list[i - 1], list[i]);
                }
                // Coin count grows with run length: by LevelCoins' spacing, a curve 500 units long
                // has 311 places, each tested against the level's props.
                if (length > MaxPathLength) throw Error(entry, $"a path runs at most {MaxPathLength} units");
                level.Paths[name] = list;
            }

            if (o["parts"] is not JArray parts || parts.Count == 0) throw Error("parts", "a level needs at least one part");
            if (parts.Count > MaxParts) throw Error("parts", $"a level has at most {MaxParts} parts");
            // Needs level.Paths complete, as each part looks its names up there.
            for (var i = 0; i < parts.Count; i++) level.Parts.Add(Part(parts[i], $"parts[{i}]", level));

            level.WinPath = Text(o, "", "winPath", "");
            if (level.WinPath.Length == 0) throw Error("", "missing 'winPath' (the run after the last part)");
            PathName(level, "winPath", level.WinPath);
            return level;
        }

        /// <summary>
        /// Reads one part. The entry text, such as "parts[1]", is extended on the way down to
        /// "parts[1].enemies[0]", which is how a message can point at the exact item.
        /// </summary>
        private LevelPartLayout Part(JToken token, string entry, LevelLayout level)
        {
            if (token is not JObject o) throw Error(entry, "a part must be an object");
            Known(o, entry, "path", "enemies", "cover", "walls", "explodables", "neutrals", "mirrors", "rescues");
            var part = new LevelPartLayout { Path = Text(o, entry, "path", "") };
            if (part.Path.Length == 0) throw Error(entry, "missing 'path' (the run into the part)");
            PathName(level, entry, part.Path);
            foreach (var (e, i) in Items(o, entry, "enemies"))
            {
                var at = $"{entry}.enemies[{i}]";
                Known(e, at, "at", "yaw", "config", "bullet", "walk");
                var enemy = new EnemyLayout { At = Vector(e, at, "at", null) };
                enemy.Yaw = Number(e, at, "yaw", enemy.Yaw);
                enemy.Config = Text(e, at, "config", enemy.Config);
                enemy.Bullet = Text(e, at, "bullet", enemy.Bullet);
                CheckShooter(at, enemy.Config, enemy.Bullet);
                // Absent and null both leave Walk null, an enemy that walks no path. Any other
                // value must be a string naming a known path.
                if (e["walk"] is { Type: not JTokenType.Null })
                {
                    enemy.Walk = Text(e, at, "walk", "");
                    PathName(level, at, enemy.Walk);
                }
                part.Enemies.Add(enemy);
            }
            Props(o, entry, "cover", part.Cover, false);
            Props(o, entry, "walls", part.Walls, false);
            Props(o, entry, "explodables", part.Explodables, true);
            Props(o, entry, "neutrals", part.Neutrals, false);
            Props(o, entry, "mirrors", part.Mirrors, false);
            foreach (var (r, i) in Items(o, entry, "rescues"))
            {
                var at = $"{entry}.rescues[{i}]";
                Known(r, at, "at", "yaw");
                part.Rescues.Add(new PropLayout { At = Vector(r, at, "at", null), Yaw = Number(r, at, "yaw", 0) });
            }
            return part;
        }

        /// <summary>
        /// Shared by the five prop lists. Only explodables may carry a "config" and have it
        /// checked; on the others that key is refused as unknown. Their default size differs too:
        /// 0.9 by 1.2 by 0.9 against a unit cube.
        /// </summary>
        private void Props(JObject part, string entry, string key, List<PropLayout> into, bool explodable)
        {
            foreach (var (p, i) in Items(part, entry, key))
            {
                var at = $"{entry}.{key}[{i}]";
                if (explodable) Known(p, at, "at", "size", "yaw", "config");
                else Known(p, at, "at", "size", "yaw");
                var prop = new PropLayout { At = Vector(p, at, "at", null) };
                prop.Size = Vector(p, at, "size", explodable ? new Vector3(0.9f, 1.2f, 0.9f) : Vector3.One);
                // Vector has already refused non-finite numbers, so these comparisons cannot be
                // slipped past by a NaN.
                if (prop.Size.X <= 0 || prop.Size.Y <= 0 || prop.Size.Z <= 0) throw Error(at, "every size must be above 0");
                prop.Yaw = Number(p, at, "yaw", 0);
                if (explodable)
                {
                    prop.Config = Text(p, at, "config", "Barrel");
                    if (configs != null && !configs.HasExplodable(prop.Config))
                        throw Error(at, $"unknown explodable config '{prop.Config}'");
                }
                into.Add(prop);
            }
        }

        /// <summary>
        /// An absent or null list counts as empty. This is an iterator, so its errors surface while
        /// the caller loops: a bad third item is reported after the first two have been read.
        /// </summary>
        private IEnumerable<(JObject Item, int Index)> Items(JObject o, string entry, string key)
        {
            var token = o[key];
            if (token == null || token.Type == JTokenType.Null) yield break;
            if (token is not JArray array) throw Error(entry, $"'{key}' must be a list");
            for (var i = 0; i < array.Count; i++)
            {
                if (array[i] is not JObject item) throw Error($"{entry}.{key}[{i}]", "must be an object");
                yield return (item, i);
            }
        }

        /// <summary>
        /// Without configs the ids go unchecked, and a level can still be parsed on its own.
        /// </summary>
        private void CheckShooter(string entry, string shooter, string bullet)
        {
            if (configs == null) return;
            if (!configs.HasShooter(shooter)) throw Error(entry, $"unknown shooter config '{shooter}'");
            if (!configs.HasBullet(bullet)) throw Error(entry, $"unknown bullet config '{bullet}'");
        }

        /// <summary>
        /// Lookup is ordinal, as the Paths dictionary is built that way: 'Run1' does not find
        /// 'run1'.
        /// </summary>
        private void PathName(LevelLayout level, string entry, string name)
        {
            if (!level.Paths.ContainsKey(name)) throw Error(entry, $"unknown path '{name}'");
        }

        /// <summary>
        /// Call this before reading an object's values, with every key the reader understands; a
        /// new member must be added to the list at the call or files using it are refused. Matching
        /// is case-sensitive.
        /// </summary>
        private void Known(JObject o, string entry, params string[] keys)
        {
            foreach (var (key, _) in o)
                if (Array.IndexOf(keys, key) < 0)
                    throw Error(entry, $"unknown member '{key}' (known: {string.Join(", ", keys)})");
        }

        private string Text(JObject o, string entry, string key, string fallback)
        {
            var token = o[key];
            if (token == null || token.Type == JTokenType.Null) return fallback;
            if (token.Type != JTokenType.String) throw Error(entry, $"'{key}' must be a text");
            return (string)token!;
        }

        /// <summary>
        /// Only an absent key gives the fallback. An explicit null is a token of its own and is
        /// refused, unlike in Text.
        /// </summary>
        private float Number(JObject o, string entry, string key, float fallback)
        {
            var token = o[key];
            if (token == null) return fallback;
            if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw Error(entry, $"'{key}' must be a number");
            var value = token.Value<float>();
            // A value such as 1e39 is valid JSON but overflows float to infinity. NaN must stop
            // here as well, since it would pass range checks like the floor's, where both
            // comparisons are false.
            if (!float.IsFinite(value)) throw Error(entry, $"'{key}' must be a finite number");
            return value;
        }

        /// <summary>
        /// A null fallback makes the key required, as for every "at"; the player's start and prop
        /// sizes pass a value and may be left out.
        /// </summary>
        private Vector3 Vector(JObject o, string entry, string key, Vector3? fallback)
        {
            var token = o[key];
            if (token == null) return fallback ?? throw Error(entry, $"missing '{key}' ([x, y, z])");
            return ToVector(token, entry, key);
        }

        /// <summary>
        /// Path points come without a key, since their entry already holds the index
        /// ("paths.run1[2]"); named members pass the key for the message.
        /// </summary>
        private Vector3 ToVector(JToken token, string entry, string? key = null)
        {
            var what = key == null ? "a point" : $"'{key}'";
            if (token is not JArray a || a.Count != 3 || a.Any(v => v.Type is not (JTokenType.Integer or JTokenType.Float)))
                throw Error(entry, $"{what} must be [x, y, z], got {token.ToString(Formatting.None)}");
            var v = new Vector3(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>());
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw Error(entry, $"{what} must be finite");
            // The bound holds for each axis by itself, and for sizes as well as positions, because
            // both are read here.
            if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate)
                throw Error(entry, $"{what} must lie within {MaxCoordinate} units of the origin");
            return v;
        }
    }
}
