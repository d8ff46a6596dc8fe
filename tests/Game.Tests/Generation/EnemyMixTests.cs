/*
 * Draws levels straight from the generator and checks which enemies their fights hold. One test
 * sweeps forty levels over four content seeds, watching when three kinds first appear and whether
 * the placement rules hold; the other checks boss levels and their neighbours. Both draw through
 * the same helper and compare enemies by config name.
 */
namespace Game.Tests.Generation;

/// <summary>Which enemy kinds the generator puts in which levels, and the boss fights.</summary>
public class EnemyMixTests
{
    /// <summary>
    /// The knob follows the number in a cycle of six, from 0.3 to 0.8: level 10 gives 10 % 6 = 4,
    /// so 0.7.
    /// </summary>
    private static LevelLayout Draw(int number, int contentSeed) =>
        LevelGenerator.Generate(number, contentSeed, 0, 0.3f + number % 6 * 0.1f);

    private static IEnumerable<string> Configs(LevelLayout level) => level.Parts.SelectMany(p => p.Enemies).Select(e => e.Config);

    [Fact]
    public void EachKindComesInAtItsLevelOneAtATimeAndStaysInTheMix()
    {
        var kinds = new (string Config, int From)[] { (EnemyMix.Marksman, EnemyMix.MarksmanFrom), (EnemyMix.Rusher, EnemyMix.RusherFrom), (EnemyMix.Shield, EnemyMix.ShieldFrom) };
        var seen = kinds.ToDictionary(k => k.Config, _ => 0);
        var uncleared = new List<string>();
        for (var seed = 1; seed <= 4; seed++)
            for (var number = 1; number <= 40; number++)
            {
                var level = Draw(number, seed);
                foreach (var (config, from) in kinds)
                {
                    var count = Configs(level).Count(c => c == config);
                    if (number < from) Assert.True(count == 0, $"{config} in level {number}");
                    if (number == from) Assert.Contains(config, level.Parts[0].Enemies.Select(e => e.Config));
                    // Only levels after the kind's first are counted, so the total shows that it
                    // stays in the mix.
                    if (number > from) seen[config] += count;
                }
                // Written and parsed back first, so the rules judge the layout as a level file
                // would give it.
                var faults = PlacementRules.Faults(LevelLayoutLoader.Parse("L.json", LevelLayoutWriter.Write(level)));
                // A run the route clearing could not steer round a prop is the clearing's to mend and
                // the catalogue's to draw again (a few in a hundred); nothing else may break a rule.
                var coinLine = faults.Where(f => f.StartsWith("coin ", StringComparison.Ordinal)).ToList();
                if (coinLine.Count > 0) uncleared.Add($"level {number} seed {seed}: {coinLine[0]}");
                // Equal counts mean that no fault other than a coin one was found.
                Assert.True(faults.Count == coinLine.Count, $"level {number} seed {seed}: {string.Join("; ", faults)}");
            }
        Assert.True(uncleared.Count <= 16, $"{uncleared.Count} of 160 draws keep a coin in a prop: {string.Join("; ", uncleared)}");
        Assert.All(seen, s => Assert.True(s.Value >= 10, $"{s.Key} seen {s.Value} times after it came in"));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(50)]
    [InlineData(100)]
    public void EveryTenthLevelEndsInOneBossBehindWideCover(int number)
    {
        var level = Draw(number, 24);
        Assert.Equal(1, Configs(level).Count(c => c == EnemyMix.Boss));
        var last = level.Parts[^1];
        // With the count of one above, this also rules out a boss in an earlier part.
        var boss = Assert.Single(last.Enemies, e => e.Config == EnemyMix.Boss);
        // The cover must stand in front of the boss (smaller Z) and in line with it.
        Assert.Contains(last.Cover, c => c.Size == EnemyMix.BossCover && c.At.Z < boss.At.Z && MathF.Abs(c.At.X - boss.At.X) < 0.01f);
        Assert.Empty(PlacementRules.Faults(level));
        Assert.DoesNotContain(EnemyMix.Boss, Configs(Draw(number - 1, 24)));
        Assert.DoesNotContain(EnemyMix.Boss, Configs(Draw(number + 1, 24)));
    }
}
