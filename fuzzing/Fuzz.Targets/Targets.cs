namespace Fuzz;

/// <summary>Every fuzz target, by name. The adapters live in Adapters/, one file per reader.</summary>
public static class Targets
{
    private static readonly Func<FuzzTarget>[] s_makers =
    [
        () => new PrefsStoreTarget(),
        () => new ConfigCollectionTarget(),
        () => new StatsQueueTarget(),
        () => new ExpressionTarget(),
        () => new LogLineTarget(),
        () => new QueryStringTarget(),
        () => new RemoteLogTarget(),
        () => new WindowPlacementTarget(),
        () => new EventBodyTarget(),
        () => new AddLogBodyTarget(),
    ];

    /// <summary>The names of all targets, in listing order.</summary>
    public static IReadOnlyList<string> Names { get; } = s_makers.Select(m => m().Name).ToArray();

    /// <summary>A fresh target; each holds its own state (folders, engines, servers), so make one per run.</summary>
    public static FuzzTarget Create(string name)
    {
        foreach (var make in s_makers)
        {
            var target = make();
            if (target.Name == name) return target;
            (target as IDisposable)?.Dispose();
        }
        throw new ArgumentException($"unknown fuzz target \"{name}\"; known: {string.Join(", ", Names)}", nameof(name));
    }
}
