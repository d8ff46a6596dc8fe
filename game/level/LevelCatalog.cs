/// <summary>
/// The run of level layouts, in play order: each id names a file in resources <c>levels/</c>. The
/// six hand-made layouts come first, then the proven catalogue of generated ones
/// (<c>levels/generated/L0007</c> on). Past the catalogue's end the run plays the catalogue again,
/// one difficulty step higher each time round. The levels model keeps the current id; an id
/// that is missing or no longer listed means the first.
/// </summary>
public static class LevelCatalog
{
    /// <summary>The hand-made layouts, easiest first.</summary>
    public static readonly IReadOnlyList<string> HandMade =
        ["GameLevel", "Crossfire", "BarrelYard", "MirrorHall", "Patrols", "Gauntlet"];

    /// <summary>Generated levels shipped, numbered on from the hand-made ones.</summary>
    public const int GeneratedCount = 100;

    /// <summary>The level number of the first generated level.</summary>
    public static int FirstGeneratedNumber => HandMade.Count + 1;

    /// <summary>The id of generated level <paramref name="number"/> (its file under levels/).</summary>
    public static string GeneratedId(int number) => $"generated/L{number:0000}";

    public static readonly IReadOnlyList<string> Generated =
        Enumerable.Range(HandMade.Count + 1, GeneratedCount).Select(GeneratedId).ToArray();

    /// <summary>Layout ids in play order: the hand-made ones, then the generated catalogue.</summary>
    public static readonly IReadOnlyList<string> Ids = [.. HandMade, .. Generated];

    /// <summary>Where <paramref name="id"/> stands in the run (0 for none or an unknown id).</summary>
    public static int IndexOf(string? id)
    {
        for (var i = 0; i < Ids.Count; i++)
            if (string.Equals(Ids[i], id, StringComparison.Ordinal)) return i;
        return 0;
    }

    /// <summary>The id after <paramref name="id"/>; after the last, the catalogue's first generated level.</summary>
    public static string Next(string? id)
    {
        var next = IndexOf(id) + 1;
        return Ids[next < Ids.Count ? next : HandMade.Count];
    }

    /// <summary>The place in <see cref="Ids"/> of the layout that level <paramref name="number"/> (from 1) plays.</summary>
    public static int IndexOfNumber(int number) =>
        number <= HandMade.Count ? Math.Max(0, number - 1) : HandMade.Count + (number - FirstGeneratedNumber) % GeneratedCount;

    /// <summary>The difficulty step of level <paramref name="number"/>: 0 on the first way through, one more each time the catalogue starts again.</summary>
    public static int StepOf(int number) => number < FirstGeneratedNumber ? 0 : (number - FirstGeneratedNumber) / GeneratedCount;

    /// <summary>The resource name of a layout id.</summary>
    public static string Resource(string? id) => "levels/" + Ids[IndexOf(id)];

    /// <summary>
    /// The layout played at difficulty step <paramref name="step"/>: in every fight the first
    /// <paramref name="step"/> rifle enemies carry burst rifles instead (longer bursts, more health).
    /// Step 0 is the layout as proven.
    /// </summary>
    public static LevelLayout AtStep(LevelLayout layout, int step)
    {
        if (step <= 0) return layout;
        foreach (var part in layout.Parts)
        {
            var left = step;
            foreach (var enemy in part.Enemies)
            {
                if (left == 0) break;
                if (enemy.Config != "EnemyRifle") continue;
                enemy.Config = "EnemyBurst";
                left--;
            }
        }
        return layout;
    }
}
