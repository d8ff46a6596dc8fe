using System.Text.Json;
using Engine;

namespace Fuzz;

/// <summary>
/// prefs.json as the store reads it at start-up. The store takes a file or sets it aside; it never
/// throws. A file it takes must come back unchanged after a save: every value read from it is
/// read again, of the same kind, from the file the store writes.
/// </summary>
public sealed class PrefsStoreTarget : FuzzTarget, IDisposable
{
    private const string Marker = "fuzz.marker";
    private readonly string _folder = Path.Combine(FuzzFolders.Scratch, "prefs-" + Guid.NewGuid().ToString("N"));

    public override string Name => "prefs";

    public override string Reader => "Engine.PrefsStore (loading prefs.json)";

    public override void Run(byte[] input)
    {
        FuzzFolders.Reset(_folder);
        var path = Path.Combine(_folder, PrefsStore.DefaultFileName);
        File.WriteAllBytes(path, input);
        var log = new EngineLog { PrintToConsole = false };
        var store = new PrefsStore(path, log, TimeProvider.System);
        if (!File.Exists(path))
        {
            if (store.HasKey(Marker)) throw new FuzzFault("a file set aside left values in the store");
            return;
        }
        var keys = KeysOf(input);
        store.SetInt(Marker, 1);
        store.Save();
        var again = new PrefsStore(path, log, TimeProvider.System);
        if (!File.Exists(path) || again.GetInt(Marker) != 1)
            throw new FuzzFault("the store set aside the file it wrote itself");
        foreach (var key in keys)
        {
            if (key == Marker) continue;
            if (store.HasKey(key) != again.HasKey(key)
                || store.GetString(key, "\u0001none") != again.GetString(key, "\u0001none")
                || store.GetInt(key, int.MinValue + 7) != again.GetInt(key, int.MinValue + 7))
                throw new FuzzFault($"key \"{Escape(key)}\" did not survive a save");
        }
    }

    /// <summary>The keys of the file's "values" object, as far as it reads; the store took it, so it does.</summary>
    private static List<string> KeysOf(byte[] input)
    {
        var keys = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(input);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("values", out var values)
                && values.ValueKind == JsonValueKind.Object)
                foreach (var p in values.EnumerateObject()) keys.Add(p.Name);
        }
        catch (JsonException) { }
        return keys;
    }

    private static string Escape(string text) => JsonSerializer.Serialize(text);

    public void Dispose() => FuzzFolders.Remove(_folder);
}
