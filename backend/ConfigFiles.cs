using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Backend;

/// <summary>
/// Configuration collections, one file per project ident: {data}/configs/{ident}.json.
/// The file is read on every request, so editing it changes the next answer without a restart.
/// Its text is served as it stands, even when it is not valid JSON: that is how a developer
/// tries the game's handling of a broken download.
/// </summary>
public sealed partial class ConfigFiles
{
    private readonly string _folder;

    public ConfigFiles(string folder)
    {
        _folder = Path.GetFullPath(folder);
    }

    /// <summary>
    /// On the first start (no configs folder yet) copies the seed collections shipped beside
    /// the executable. Later starts leave the folder alone, so a deleted file stays deleted.
    /// </summary>
    public void SeedIfMissing(string seedFolder)
    {
        if (Directory.Exists(_folder))
            return;
        Directory.CreateDirectory(_folder);
        if (!Directory.Exists(seedFolder))
            return;
        foreach (var file in Directory.EnumerateFiles(seedFolder, "*.json"))
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)), overwrite: false);
    }

    /// <summary>
    /// Letters, digits, '_', '-' and '.', at most 100 characters, without "..": a name that
    /// can only ever point at a file directly inside the configs folder.
    /// </summary>
    public static bool IsSafeIdent(string? ident) =>
        !string.IsNullOrEmpty(ident) && ident.Length <= 100 && SafeIdent().IsMatch(ident) && !ident.Contains("..");

    /// <summary>
    /// The collection text for the ident, or null when there is no file for it. Level files in
    /// {data}/configs/{ident}.levels/NAME.json join it as "Level" records ({"Id": NAME, "Layout":
    /// the file}), so a level is served by dropping its file there; without that folder (or when
    /// the collection is not a JSON object with a "data" object) the text is served as it stands.
    /// </summary>
    /// <exception cref="ArgumentException">The ident is not a safe name.</exception>
    public string? Read(string ident)
    {
        if (!IsSafeIdent(ident))
            throw new ArgumentException("ident must be letters, digits, '_', '-' or '.', without '..'", nameof(ident));
        var path = Path.GetFullPath(Path.Combine(_folder, ident + ".json"));
        // The name check already rules this out; the folder check keeps it true if the rule changes.
        if (!string.Equals(Path.GetDirectoryName(path), _folder, StringComparison.Ordinal))
            throw new ArgumentException("ident leaves the configs folder", nameof(ident));
        try
        {
            var text = File.ReadAllText(path);
            return WithLevels(text, ident, Path.Combine(_folder, ident + LevelsFolderSuffix));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The folder beside a collection whose level files are served with it: {ident}.levels.</summary>
    public const string LevelsFolderSuffix = ".levels";

    private static string WithLevels(string collection, string ident, string levelsFolder)
    {
        if (!Directory.Exists(levelsFolder))
            return collection;
        var files = Directory.EnumerateFiles(levelsFolder, "*.json")
            .Where(f => LevelName().IsMatch(Path.GetFileNameWithoutExtension(f)))
            .Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
            return collection;
        JsonObject root;
        try
        {
            if (JsonNode.Parse(collection) is not JsonObject parsed || parsed["data"] is not JsonObject)
                return collection;
            root = parsed;
        }
        catch (JsonException)
        {
            return collection;
        }
        var data = (JsonObject)root["data"]!;
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            string layout;
            try
            {
                layout = File.ReadAllText(file);
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            // The level's text goes in as it stands: a broken file is the game's to refuse, as a broken collection is.
            data["level-" + name] = new JsonObject
            {
                ["ident"] = "Level",
                ["projectIdent"] = ident,
                ["data"] = "{\"Id\":\"" + name + "\",\"Layout\":" + layout + "}",
            };
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Every collection in the folder, by ident, each text cut to at most maxChars characters
    /// (Cut tells); files whose names are not safe idents are left out, as nothing serves them.
    /// </summary>
    public List<ConfigFileInfo> List(int maxChars)
    {
        var result = new List<ConfigFileInfo>();
        if (!Directory.Exists(_folder))
            return result;
        foreach (var path in Directory.EnumerateFiles(_folder, "*.json").Order(StringComparer.Ordinal))
        {
            var ident = Path.GetFileNameWithoutExtension(path);
            if (!IsSafeIdent(ident))
                continue;
            try
            {
                var info = new FileInfo(path);
                var text = File.ReadAllText(path);
                var cut = text.Length > maxChars;
                result.Add(new ConfigFileInfo(ident, info.Length, info.LastWriteTimeUtc, cut ? text[..maxChars] : text, cut));
            }
            catch (FileNotFoundException)
            {
                // Deleted between listing and reading: it is simply gone.
            }
        }
        return result;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.-]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex SafeIdent();

    /// <summary>The level ids the game takes: 1 to 64 letters, digits, '_' or '-'.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex LevelName();
}

/// <summary>One collection file: its ident, size in bytes, last change and (possibly cut) text.</summary>
public sealed record ConfigFileInfo(string Ident, long Bytes, DateTime ModifiedUtc, string Text, bool Cut);
