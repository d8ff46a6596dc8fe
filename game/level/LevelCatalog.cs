/// <summary>
/// The run of level layouts, in play order: each id names a file in resources <c>levels/</c>. The
/// six hand-made layouts come first, then the proven catalogue of generated ones
/// (<c>levels/generated/L0007</c> on), then the levels the configuration server serves
/// (<see cref="ServedLevels"/>, "served/ID"), once. Past them the run plays the generated catalogue
/// again, one difficulty step higher each time round. The levels model keeps the current id; an id
/// that is missing or no longer listed means the first, except a served level no longer served,
/// which goes on where the served levels stand (or, with none left, at the catalogue's start).
/// A change in the number of served levels moves the numbers of the later rounds: a player that far
/// on keeps the layout and is numbered by its place in the first way through.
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

    /// <summary>The layouts that ship with the game: the hand-made ones, then the generated catalogue.</summary>
    public static readonly IReadOnlyList<string> Shipped = [.. HandMade, .. Generated];

    /// <summary>Layout ids in play order: the shipped ones, then the current engine's served levels.</summary>
    public static IReadOnlyList<string> Ids => ServedLevels.Current?.Ids ?? Shipped;

    private static int ServedCount => Ids.Count - Shipped.Count;

    /// <summary>Where <paramref name="id"/> stands in the run (0 for none or an unknown id; see the class for served ones).</summary>
    public static int IndexOf(string? id)
    {
        var ids = Ids;
        for (var i = 0; i < ids.Count; i++)
            if (string.Equals(ids[i], id, StringComparison.Ordinal)) return i;
        if (id != null && id.StartsWith(ServedLevels.Prefix, StringComparison.Ordinal))
            return ids.Count > Shipped.Count ? Shipped.Count : HandMade.Count;
        return 0;
    }

    /// <summary>The id after <paramref name="id"/>; after the last, the catalogue's first generated level.</summary>
    public static string Next(string? id)
    {
        var ids = Ids;
        var next = IndexOf(id) + 1;
        return ids[next < ids.Count ? next : HandMade.Count];
    }

    /// <summary>The place in <see cref="Ids"/> of the layout that level <paramref name="number"/> (from 1) plays.</summary>
    public static int IndexOfNumber(int number)
    {
        if (number <= HandMade.Count) return Math.Max(0, number - 1);
        var past = number - FirstGeneratedNumber;
        var firstWay = GeneratedCount + ServedCount;
        return HandMade.Count + (past < firstWay ? past : (past - firstWay) % GeneratedCount);
    }

    /// <summary>The difficulty step of level <paramref name="number"/>: 0 on the first way through, one more each time the catalogue starts again.</summary>
    public static int StepOf(int number)
    {
        if (number < FirstGeneratedNumber) return 0;
        var past = number - FirstGeneratedNumber;
        var firstWay = GeneratedCount + ServedCount;
        return past < firstWay ? 0 : 1 + (past - firstWay) / GeneratedCount;
    }

    /// <summary>The resource name of a shipped layout id (a served one has none: see <see cref="Load"/>).</summary>
    public static string Resource(string? id) => "levels/" + Ids[IndexOf(id)];

    /// <summary>Reads and checks the layout of <paramref name="id"/>: a served level from its text, else its resource.</summary>
    /// <exception cref="LevelLayoutException">The file is missing or does not read as a level.</exception>
    public static LevelLayout Load(string? id, ILevelConfigIds? configs = null)
    {
        var known = Ids[IndexOf(id)];
        return ServedLevels.Current?.Layout(known) is { } text
            ? LevelLayoutLoader.Parse(known, text, configs)
            : LevelLayoutLoader.Load("levels/" + known, configs);
    }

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
