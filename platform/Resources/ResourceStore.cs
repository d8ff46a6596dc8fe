namespace Engine;

/// <summary>
/// The game's built-in resources: files under one folder (by default <c>resources</c> beside
/// the application), found by name without extension. A text named "config" is
/// <c>config.json</c>, else <c>config.txt</c>; a picture named "skins/red" is <c>skins/red.png</c>.
/// Names use '/' between folders. A name that is empty, rooted or climbs out of the folder
/// ("..") finds nothing. A missing or unreadable resource is none, never an error; unreadable
/// files are reported as warnings in the engine log.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] s_textExtensions = [".json", ".txt"];
    private static readonly string[] s_pictureExtensions = [".png"];

    private readonly EngineContext _engine;
    private string _folder;

    public ResourceStore(EngineContext engine)
    {
        _engine = engine;
        _folder = Path.Combine(AppContext.BaseDirectory, "resources");
    }

    /// <summary>The resources folder (the host sets it from its settings).</summary>
    public string Folder
    {
        get => _folder;
        set => _folder = Path.GetFullPath(value);
    }

    public TextResource? LoadText(string name) => Read(name, s_textExtensions) is { } found ? new TextResource(name, found) : null;

    public PictureResource? LoadPicture(string name)
    {
        if (Read(name, s_pictureExtensions) is not { } bytes) return null;
        var picture = PictureResource.FromPng(name, bytes);
        if (picture == null) _engine.Log.LogWarning($"Resource \"{name}\" is not a PNG picture.");
        return picture;
    }

    /// <summary>
    /// The names of the text resources directly inside a folder ("levels" gives "levels/GameLevel",
    /// ...), in ordinal order; none when the folder is missing or not allowed.
    /// </summary>
    public IReadOnlyList<string> TextNames(string folder)
    {
        folder = folder.Replace('\\', '/').TrimEnd('/');
        var dir = PathOf(folder, "");
        if (dir == null || !Directory.Exists(dir)) return [];
        var prefix = folder + "/";
        try
        {
            return Directory.EnumerateFiles(dir)
                .Where(f => s_textExtensions.Contains(Path.GetExtension(f), StringComparer.Ordinal))
                .Select(f => prefix + Path.GetFileNameWithoutExtension(f))
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.LogWarning($"Resource folder \"{folder}\" could not be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Reads a text on a worker thread; the request completes at a later dispatcher drain.</summary>
    public ResourceRequest<TextResource> LoadTextAsync(string name) => InBackground(name, LoadText);

    public ResourceRequest<PictureResource> LoadPictureAsync(string name) => InBackground(name, LoadPicture);

    /// <summary>The file a name stands for under the folder, or none when the name is not allowed.</summary>
    internal string? PathOf(string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0')) return null;
        var relative = name.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative)) return null;
        if (relative.Split('/').Any(part => part is ".." or "." or "")) return null;
        var root = Path.TrimEndingDirectorySeparator(_folder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative + extension));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private byte[]? Read(string name, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var path = PathOf(name, ext);
            if (path == null) return null;
            if (!File.Exists(path)) continue;
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.LogWarning($"Resource \"{name}\" could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private ResourceRequest<T> InBackground<T>(string name, Func<string, T?> load) where T : class
    {
        var request = new ResourceRequest<T>(name);
        var dispatcher = _engine.Dispatcher;
        request.Work = Task.Run(() =>
        {
            T? asset = null;
            try { asset = load(name); }
            catch (Exception e) { dispatcher.Post(_ => _engine.ReportUnhandled(e), null); }
            dispatcher.Post(_ => request.Complete(asset), null);
        });
        return request;
    }
}

/// <summary>Shortcuts to the current engine's <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    private static ResourceStore Store => EngineContext.Current.GetService<ResourceStore>();

    public static TextResource? LoadText(string name) => Store.LoadText(name);
    public static IReadOnlyList<string> TextNames(string folder) => Store.TextNames(folder);
    public static PictureResource? LoadPicture(string name) => Store.LoadPicture(name);
    public static ResourceRequest<TextResource> LoadTextAsync(string name) => Store.LoadTextAsync(name);
    public static ResourceRequest<PictureResource> LoadPictureAsync(string name) => Store.LoadPictureAsync(name);
}
