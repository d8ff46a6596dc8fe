using Engine;

/// <summary>
/// The levels the configuration in use carries past the shipped ones, in its order, each a layout
/// text already found to load and validate. One per engine, so it outlives the scene whose
/// configuration service filled it: the level's builder reads the run before that scene's own
/// service exists. <see cref="LevelCatalog"/> plays them after the generated catalogue's first
/// way through, as "served/ID".
/// </summary>
public sealed class ServedLevels
{
    /// <summary>The prefix of a served level's id in the run.</summary>
    public const string Prefix = "served/";

    private IReadOnlyList<string> _ids = LevelCatalog.Shipped;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>Whether a configuration has been taken on this engine (else the levels are the shipped ones only).</summary>
    public bool Filled { get; private set; }

    /// <summary>The whole run: the shipped layouts, then the served ones.</summary>
    public IReadOnlyList<string> Ids => _ids;

    public int Count => _texts.Count;

    /// <summary>Replaces the served levels by <paramref name="levels"/> (their ids without the prefix, and their layout texts).</summary>
    public void Set(IEnumerable<(string Id, string Layout)> levels)
    {
        _texts.Clear();
        var ids = new List<string>(LevelCatalog.Shipped);
        foreach (var (id, layout) in levels)
        {
            if (!_texts.TryAdd(Prefix + id, layout)) continue;
            ids.Add(Prefix + id);
        }
        _ids = _texts.Count == 0 ? LevelCatalog.Shipped : ids;
        Filled = true;
    }

    /// <summary>The layout text of served level <paramref name="id"/> (with its prefix), or none.</summary>
    public string? Layout(string id) => _texts.GetValueOrDefault(id);

    public static ServedLevels Of(EngineContext engine) => engine.GetService(_ => new ServedLevels());

    /// <summary>The current engine's served levels; none without an engine.</summary>
    internal static ServedLevels? Current => EngineContext.CurrentOrNull is { } engine ? Of(engine) : null;
}
