/*
 * Feeds level files as text to the loader and compares either the exception's message or the
 * layout that comes back. The broken cases share a helper that wraps a parts list in a valid file,
 * so that a row can spoil one thing at a time. Tests that need configs or shipped levels open a
 * HeadlessHost before they create game objects or load, and dispose it at the end. Those on
 * shipped levels check the content too: variety of places, cover beside enemies, and barrels close
 * enough to set each other off.
 */
using Engine;

namespace Game.Tests.Level;

public class LevelLayoutTests
{
    /// <summary>
    /// The two paths meet at z 5 and have two points each, the fewest the loader takes. The ids
    /// 'p9' and 'nowhere' used below are absent here on purpose.
    /// </summary>
    private const string Paths = "\"paths\": {\"p0\": [[0,0,0],[0,0,5]], \"end\": [[0,0,5],[0,0,9]]}";

    /// <summary>
    /// What is passed as extra replaces the default winPath instead of adding to it, so a case
    /// about another member repeats winPath. The "x" row does not, and still expects the complaint
    /// about the unknown member.
    /// </summary>
    private static string Level(string parts, string extra = "\"winPath\": \"end\"") =>
        "{" + Paths + ", \"parts\": [" + parts + "], " + extra + "}";

    /// <summary>
    /// Each row is a file text and the start of its message, path of the entry included. Limits are
    /// probed one step outside: 501 units for 500, 1001 for 1000, 21 parts for 20. The path with 65
    /// points is 64 units long, so it breaks the limit on points and not the one on length.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{", "levels/GameLevel.json: not valid JSON" },
        { "[]", "levels/GameLevel.json: the level must be a JSON object" },
        { "{\"parts\": []}", "levels/GameLevel.json: missing 'paths'" },
        { Level(""), "levels/GameLevel.json: parts: a level needs at least one part" },
        { Level("{\"path\": \"p9\"}"), "levels/GameLevel.json: parts[0]: unknown path 'p9'" },
        { Level("{\"path\": \"p0\"}, {\"path\": \"p0\", \"enemies\": [{\"at\": [0,0,9], \"walk\": \"p9\"}]}"),
            "levels/GameLevel.json: parts[1].enemies[0]: unknown path 'p9'" },
        { Level("{\"path\": \"p0\", \"enemies\": [{\"at\": [0,0]}]}"), "levels/GameLevel.json: parts[0].enemies[0]: 'at' must be [x, y, z], got [0,0]" },
        { Level("{\"path\": \"p0\", \"enemies\": [{}]}"), "levels/GameLevel.json: parts[0].enemies[0]: missing 'at'" },
        { Level("{\"path\": \"p0\", \"cover\": [{\"at\": [0,0,1], \"size\": [1,0,1]}]}"), "levels/GameLevel.json: parts[0].cover[0]: every size must be above 0" },
        { Level("{\"path\": \"p0\", \"mirors\": []}"), "levels/GameLevel.json: parts[0]: unknown member 'mirors'" },
        { Level("{\"path\": \"p0\", \"enemies\": {}}"), "levels/GameLevel.json: parts[0]: 'enemies' must be a list" },
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"nowhere\""), "levels/GameLevel.json: winPath: unknown path 'nowhere'" },
        { Level("{\"path\": \"p0\"}", "\"x\": 1"), "levels/GameLevel.json: unknown member 'x'" },
        { Level("{}"), "levels/GameLevel.json: parts[0]: missing 'path'" },
        { "{\"paths\": {\"p0\": [[0,0,0]]}, \"parts\": [{\"path\": \"p0\"}], \"winPath\": \"p0\"}", "levels/GameLevel.json: paths.p0: a path needs at least two points" },
        { Level("{\"path\": \"p0\", \"enemies\": [{\"at\": [0,0,9], \"yaw\": \"left\"}]}"), "levels/GameLevel.json: parts[0].enemies[0]: 'yaw' must be a number" },
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"end\", \"place\": \"moon\""), "levels/GameLevel.json: place: unknown place 'moon' (known: rooftop, street, docks, yard)" },
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"end\", \"place\": \"Docks\""), "levels/GameLevel.json: place: unknown place 'Docks'" },
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"end\", \"place\": 2"), "levels/GameLevel.json: 'place' must be a text" },
        // Sizes a level file may not pass: a run is lined with coins and a floor with scenery.
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"end\", \"floor\": {\"length\": 1e9}"), "levels/GameLevel.json: floor: 'length' must be above 0 and at most 2000" },
        { Level("{\"path\": \"p0\"}", "\"winPath\": \"end\", \"floor\": {\"width\": 0}"), "levels/GameLevel.json: floor: 'width' must be above 0 and at most 200" },
        { "{\"paths\": {\"p0\": [[0,0,0],[0,0,501]]}, \"parts\": [{\"path\": \"p0\"}], \"winPath\": \"p0\"}", "levels/GameLevel.json: paths.p0: a path runs at most 500 units" },
        { "{\"paths\": {\"p0\": [" + string.Join(",", Enumerable.Range(0, 65).Select(i => $"[0,0,{i}]")) + "]}, \"parts\": [{\"path\": \"p0\"}], \"winPath\": \"p0\"}", "levels/GameLevel.json: paths.p0: a path has at most 64 points" },
        { Level("{\"path\": \"p0\", \"cover\": [{\"at\": [0,0,1001]}]}"), "levels/GameLevel.json: parts[0].cover[0]: 'at' must lie within 1000 units of the origin" },
        { Level(string.Join(",", Enumerable.Repeat("{\"path\": \"p0\"}", 21))), "levels/GameLevel.json: parts: a level has at most 20 parts" },
    };

    /// <summary>
    /// Comparing the start lets a row stop early, as the 'Docks' row does before the list of known
    /// places. That row also shows that place names are matched by case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailNamingTheEntry(string json, string expectedStart)
    {
        // Throws accepts this exact exception type, so a JSON reader's own exception escaping from
        // the "{" row would fail the test. The first argument is the name the message opens with;
        // the content comes from the second.
        var e = Assert.Throws<LevelLayoutException>(() => LevelLayoutLoader.Parse("levels/GameLevel.json", json));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void EveryPlaceLoadsAndWritesBackAndAFileWithoutOneIsOnTheRooftop()
    {
        Assert.Equal(LevelPlace.Rooftop, LevelLayoutLoader.Parse("l.json", Level("{\"path\": \"p0\"}")).Place);
        // Pins the number of places. A new place changes this count and also the list of known
        // ones expected in BrokenFiles.
        Assert.Equal(4, LevelPlace.All.Count);
        foreach (var place in LevelPlace.All)
        {
            var level = LevelLayoutLoader.Parse("l.json", Level("{\"path\": \"p0\"}", $"\"winPath\": \"end\", \"place\": \"{place}\""));
            Assert.Equal(place, level.Place);
            // Writes the layout and parses it again, so the round trip is judged by the place that
            // survives and not by the written text.
            Assert.Equal(place, LevelLayoutLoader.Parse("l.json", LevelLayoutWriter.Write(level)).Place);
        }
    }

    [Fact]
    public void TheHandMadeLevelsShowAtLeastThreePlaces()
    {
        using var host = new HeadlessHost();
        var places = LevelCatalog.HandMade.Select(id => LevelCatalog.Load(id).Place).ToList();
        // Distinct counts different places, so two levels on the same one count once. On failure
        // the message lists the place of each level in catalogue order.
        Assert.True(places.Distinct().Count() >= 3, string.Join(", ", places));
        Assert.Equal(LevelPlace.Rooftop, places[0]);
    }

    /// <summary>
    /// Both enemies have a valid position, so the id is the first thing that can be refused.
    /// </summary>
    [Theory]
    [InlineData("{\"at\": [0,0,9], \"config\": \"Nobody\"}", "parts[0].enemies[0]: unknown shooter config 'Nobody'")]
    [InlineData("{\"at\": [0,0,9], \"bullet\": \"Pebble\"}", "parts[0].enemies[0]: unknown bullet config 'Pebble'")]
    public void UnknownConfigIdsFailWhenConfigsAreGiven(string enemy, string expected)
    {
        using var host = new HeadlessHost();
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.Init(false);
        // The configs passed as third argument switch the id checks on. The other Parse calls here
        // leave them out, and ids go unchecked there.
        var e = Assert.Throws<LevelLayoutException>(() =>
            LevelLayoutLoader.Parse("l.json", Level("{\"path\": \"p0\", \"enemies\": [" + enemy + "]}"), configs.GameConfigs));
        // Here the whole message is compared, so nothing may follow the quoted id.
        Assert.Equal("l.json: " + expected, e.Message);
    }

    [Fact]
    public void TheShippedLevelLoadsWithItsFeatures()
    {
        using var host = new HeadlessHost();
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.Init(false);
        // Load takes a resource name without an extension, whereas Parse takes the text itself.
        var level = LevelLayoutLoader.Load("levels/GameLevel", configs.GameConfigs);
        Assert.True(level.Parts.Count >= 3);
        // Asks for cover in a part that has enemies. A part without enemies passes, because the
        // inner check then has nothing to run on.
        Assert.All(level.Parts, p => Assert.All(p.Enemies, e => Assert.NotEmpty(p.Cover)));
        Assert.Contains(level.Parts, p => p.Mirrors.Count > 0);
        Assert.Contains(level.Parts, p => p.Enemies.Any(e => e.Walk != null));
        Assert.All(level.Parts, p => Assert.NotEmpty(p.Neutrals));
        // A chain is possible: some barrel lies within blast reach of another.
        var radius = configs.GameConfigs.ExplodablesCollectionConfig!.GetById("Barrel")!.DamageRadius;
        // Without a != b a barrel would pair with itself at distance 0 and pass for any radius
        // above 0. The distance must be strictly below the radius.
        Assert.Contains(level.Parts, p => p.Explodables.Any(a => p.Explodables.Any(b => a != b && System.Numerics.Vector3.Distance(a.At, b.At) < radius)));
    }
}
