/// <summary>
/// The run of level layouts, in play order: each id names a file in resources <c>levels/</c>. The
/// levels model keeps the current id; an id that is missing or no longer listed means the first.
/// </summary>
public static class LevelCatalog
{
    /// <summary>Layout ids in play order, easiest first; the run wraps after the last.</summary>
    public static readonly IReadOnlyList<string> Ids =
        ["GameLevel", "Crossfire", "BarrelYard", "MirrorHall", "Patrols", "Gauntlet"];

    /// <summary>Where <paramref name="id"/> stands in the run (0 for none or an unknown id).</summary>
    public static int IndexOf(string? id)
    {
        for (var i = 0; i < Ids.Count; i++)
            if (string.Equals(Ids[i], id, StringComparison.Ordinal)) return i;
        return 0;
    }

    /// <summary>The id after <paramref name="id"/>, back to the first after the last.</summary>
    public static string Next(string? id) => Ids[(IndexOf(id) + 1) % Ids.Count];

    /// <summary>The resource name of a layout id.</summary>
    public static string Resource(string? id) => "levels/" + Ids[IndexOf(id)];
}
