/// <summary>
/// Where a level is set: the look of its sky, floor, side buildings and props (drawn by the
/// scenes' place looks). A level file names it in "place"; a file without one is on the rooftop,
/// so every file written before places existed still reads.
/// </summary>
public static class LevelPlace
{
    public const string Rooftop = "rooftop", Street = "street", Docks = "docks", Yard = "yard";

    /// <summary>Every place, in the order generated levels move through them.</summary>
    public static readonly IReadOnlyList<string> All = [Rooftop, Street, Docks, Yard];

    public const string Default = Rooftop;

    /// <summary>Levels in a row that share a place before the next one comes.</summary>
    public const int BandLength = 3;

    public static bool IsKnown(string? id) => id != null && All.Contains(id, StringComparer.Ordinal);

    /// <summary>
    /// The place of level <paramref name="number"/> (from 1) when it is made by the generator: bands
    /// of <see cref="BandLength"/> levels, the places in turn (1-3 rooftop, 4-6 street, 7-9 docks,
    /// 10-12 yard, then round again). It goes by the number alone, not the seed, so a candidate
    /// drawn again keeps its place and a player meets a new look every few levels.
    /// </summary>
    public static string ForNumber(int number) => All[(Math.Max(1, number) - 1) / BandLength % All.Count];
}
