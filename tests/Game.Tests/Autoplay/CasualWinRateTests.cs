/*
 * Plays each layout of the exposure sample ten times as the casual persona, with seeds 1 to 10,
 * and prints a table row per layout. Each layout must meet a minimum time per kill, and the
 * hand-made ones at least nine wins. Wins on levels numbered above 20 are pooled and checked
 * together at the end.
 */
using Game.Tests.Combat;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary>A casual player over ten seeds: several seconds an enemy, every hand-made level won, some later ones lost.</summary>
public class CasualWinRateTests(ITestOutputHelper output)
{
    [Fact]
    public void ACasualPlayerTakesSecondsAnEnemyWinsTheHandMadeRunAndLosesSomeLaterLevels()
    {
        var perKill = new List<double>();
        int laterWins = 0, laterRuns = 0;
        foreach (var id in CoverTests.ExposureSample)
        {
            var runs = Enumerable.Range(1, 10).Select(seed => PersonaTests.Play(id, AutoplayPersona.Casual, seed)).ToList();
            var wins = runs.Count(r => r.Outcome == AutoplayOutcome.Win);
            var seconds = runs.Average(r => r.SecondsPerKill);
            output.WriteLine($"| {LevelCatalog.IndexOf(id) + 1} | {id} | {wins}/10 | {seconds:0.0} |");
            perKill.Add(seconds);
            Assert.True(seconds >= 1.5, $"{id}: {seconds:0.00} s an enemy");
            if (LevelCatalog.HandMade.Contains(id)) Assert.True(wins >= 9, $"{id}: a casual player won {wins} of 10");
            if (LevelCatalog.IndexOf(id) + 1 > 20) (laterWins, laterRuns) = (laterWins + wins, laterRuns + runs.Count);
        }
        Assert.True(perKill.Average() >= 2.5, $"{perKill.Average():0.00} s an enemy on average");
        // Both bounds use integer division: 30 later runs would need between 6 and 28 wins, so
        // losing none fails as well as losing nearly all.
        Assert.InRange(laterWins, laterRuns / 5, laterRuns * 95 / 100);
    }
}
