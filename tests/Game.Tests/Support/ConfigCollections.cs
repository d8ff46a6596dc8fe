using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Support;

/// <summary>Configuration collections for tests, made from the game's built-in copy so the levels can be played with them.</summary>
public static class ConfigCollections
{
    public static string BuiltIn { get; } = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "config.json"));

    /// <summary>A collection of just these entries, in order.</summary>
    public static string Of(params (string Ident, string Data)[] entries) => JsonConvert.SerializeObject(new
    {
        data = entries.Select((e, i) => (e, i)).ToDictionary(x => "entry" + x.i, x => new { ident = x.e.Ident, projectIdent = "Gralvenmoorex", data = x.e.Data }),
    });

    /// <summary>The built-in collection followed by these entries (a later entry of the same ident wins).</summary>
    public static string BuiltInThen(params (string Ident, string Data)[] entries)
    {
        var root = JObject.Parse(BuiltIn);
        var data = (JObject)root["data"]!;
        foreach (var (entry, i) in entries.Select((e, i) => (e, i)))
            data["extra" + i] = new JObject { ["ident"] = entry.Ident, ["projectIdent"] = "Gralvenmoorex", ["data"] = entry.Data };
        return root.ToString(Formatting.None);
    }

    /// <summary>The built-in collection without the entries of one ident.</summary>
    public static string BuiltInWithout(string ident)
    {
        var root = JObject.Parse(BuiltIn);
        foreach (var p in ((JObject)root["data"]!).Properties().Where(p => (string?)p.Value["ident"] == ident).ToList()) p.Remove();
        return root.ToString(Formatting.None);
    }

    /// <summary>The built-in record text of one ident.</summary>
    public static JObject Record(string ident) =>
        JObject.Parse((string)JObject.Parse(BuiltIn)["data"]!.Children<JProperty>().First(p => (string?)p.Value["ident"] == ident).Value["data"]!);

    /// <summary>
    /// A shooters record of the built-in shooters with these extra ones in front, each the built-in
    /// rifleman with the given members over it (so its other values stay in range).
    /// </summary>
    public static string BuiltInShootersAnd(params object[] extra)
    {
        var record = Record("Shooters");
        var list = (JArray)record["Shooters"]!;
        foreach (var s in extra.Reverse()) list.Insert(0, Rifleman(s));
        return record.ToString(Formatting.None);
    }

    /// <summary>A shooters record of only these ids (the built-in rifleman with 7 HP each).</summary>
    public static string Shooters(params string[] ids) =>
        new JObject { ["Shooters"] = new JArray(ids.Select(id => Rifleman(new { Id = id, HP = 7 }))) }.ToString(Formatting.None);

    private static JObject Rifleman(object over)
    {
        var shooter = (JObject)((JArray)Record("Shooters")["Shooters"]!).First(s => (string?)s["Id"] == "EnemyRifle").DeepClone();
        shooter.Merge(JObject.FromObject(over));
        return shooter;
    }
}
