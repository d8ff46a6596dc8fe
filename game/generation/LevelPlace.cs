/// <summary>
/// Where a level is set, as the catalogue report names it. Layouts carry no place of their own yet,
/// so every level is on the rooftop, the look every level is drawn with.
/// </summary>
public static class LevelPlace
{
    public const string Default = "rooftop";

    public static string Of(LevelLayout layout) => Default;
}
