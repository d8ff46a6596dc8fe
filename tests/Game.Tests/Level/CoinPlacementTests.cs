using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Level;

/// <summary>No coin stands inside a crate, cover, barrel, wall or mirror: the line leaves such places out, and the hand-made routes have none.</summary>
public class CoinPlacementTests
{
    private static readonly string Levels = Path.Combine(AppContext.BaseDirectory, "resources", "levels");

    /// <summary>Every shipped layout file: the hand-made ones, then the generated catalogue as it is on disk.</summary>
    public static IEnumerable<string> ShippedFiles() =>
        Directory.GetFiles(Levels, "*.json").Order(StringComparer.Ordinal)
            .Concat(Directory.GetFiles(Path.Combine(Levels, "generated"), "L*.json").Order(StringComparer.Ordinal));

    internal static LevelLayout Read(string file) =>
        LevelLayoutLoader.Parse(Path.GetRelativePath(Levels, file), File.ReadAllText(file));

    [Fact]
    public void TheHandMadeRoutesPassClearOfTheProps()
    {
        var faults = ShippedFiles().Where(f => Path.GetDirectoryName(f) == Levels)
            .SelectMany(f => LevelCoins.LeftOut(Read(f)).Select(x => $"{Path.GetFileName(f)}: {x}")).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void NoBuiltCoinOfAShippedLevelTouchesAPropsCollider()
    {
        var props = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral);
        var faults = new List<string>();
        foreach (var file in ShippedFiles())
        {
            var layout = Read(file);
            using var level = new LevelFixture(() => layout);
            level.Load();
            var coins = level.Built!.Coins._coins;
            Assert.NotEmpty(coins);
            // The floor is under the coins' discs: only props reach up to them.
            faults.AddRange(coins.Where(c => Physics.CheckSphere(c.Transform.Position, LevelCoins.Radius, props))
                .Select(c => $"{Path.GetRelativePath(Levels, file)}: coin at {c.Transform.Position}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A straight run of 10 units: coins at 2, 3.6, 5.2, 6.8 and 8.4, at coin height.</summary>
    private static LevelLayout Run(PropLayout prop, string kind)
    {
        var level = new LevelLayout { WinPath = "final" };
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 10)];
        level.Paths["final"] = [new Vector3(0, 0, 10), new Vector3(0, 0, 11)];
        var part = new LevelPartLayout { Path = "run0" };
        (kind switch { "cover" => part.Cover, "explodables" => part.Explodables, "neutrals" => part.Neutrals, _ => part.Mirrors }).Add(prop);
        level.Parts.Add(part);
        return level;
    }

    public static TheoryData<string, Vector3, Vector3, float, string?> Props => new()
    {
        // A crate on the line.
        { "neutrals", new Vector3(0, 0, 5.2f), Vector3.One, 0, "coin 2 of 'run0' at (0, 0.8, 5.2) stands inside parts[0].neutrals[0]" },
        // Beside the line, its side 0.3 off the coins' centres: clear of their 0.25 discs.
        { "neutrals", new Vector3(0.8f, 0, 5.2f), Vector3.One, 0, null },
        // The same crate turned 45 degrees reaches 0.71 out from its centre, into the line.
        { "neutrals", new Vector3(0.8f, 0, 5.2f), Vector3.One, 45, "coin 2 of 'run0'" },
        // Cover lower than the disc's bottom (0.55) lets it pass over.
        { "cover", new Vector3(0, 0, 5.2f), new Vector3(2, 0.5f, 0.5f), 0, null },
        { "cover", new Vector3(0, 0, 5.2f), new Vector3(2, 0.6f, 0.5f), 0, "coin 2 of 'run0'" },
        // A barrel's collider is as wide as the barrel is round.
        { "explodables", new Vector3(0.6f, 0, 3.6f), new Vector3(0.2f, 1.2f, 0.9f), 0, "coin 1 of 'run0'" },
        { "mirrors", new Vector3(0, 0, 8.4f), new Vector3(0.2f, 3.2f, 4.5f), 90, "coin 4 of 'run0'" },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void ACoinReachingIntoAPropIsNamed(string kind, Vector3 at, Vector3 size, float yaw, string? fault)
    {
        var faults = LevelCoins.LeftOut(Run(new PropLayout { At = at, Size = size, Yaw = yaw }, kind));
        if (fault == null) Assert.Empty(faults);
        else Assert.StartsWith(fault, Assert.Single(faults));
    }
}
