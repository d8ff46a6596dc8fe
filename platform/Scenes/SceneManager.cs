namespace Engine;

/// <summary>
/// Scenes are built by code: a builder registered under a name makes the scene's objects.
/// Loading a scene destroys every object not marked to survive scene loads, then runs the
/// builder. A load asked for during a frame happens at the end of that frame (after
/// end-of-frame destruction); outside a frame it happens at once.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _engine;
    private readonly Dictionary<string, Action<EngineContext>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(EngineContext engine) => _engine = engine;

    /// <summary>Name of the scene loaded last; none before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene's builder has run, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<EngineContext> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a registered scene by name (see the class remarks for when).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene \"{name}\" is not registered; known scenes: {string.Join(", ", _builders.Keys)}.", nameof(name));
        if (_engine.Time.InFrame) _pending = name;
        else LoadNow(name);
    }

    /// <summary>True when a load was asked for and waits for the end of the frame.</summary>
    public bool IsLoadPending => _pending != null;

    internal void RunPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        try { LoadNow(name); }
        catch (Exception e) { _engine.ReportUnhandled(e); }
    }

    private void LoadNow(string name)
    {
        _engine.MakeCurrent();
        _engine.Objects.DestroyAllExceptSurvivors();
        ActiveScene = name;
        _builders[name](_engine);
        LoadCount++;
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Shortcut to the current engine's scene manager.</summary>
public static class Scenes
{
    public static void Load(string name) => EngineContext.Current.Scenes.LoadScene(name);
    public static string? Active => EngineContext.Current.Scenes.ActiveScene;
}
