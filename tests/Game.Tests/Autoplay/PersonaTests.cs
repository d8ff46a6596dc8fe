/*
 * Measures how the autoplay personas differ in speed and success. Play runs one persona through
 * one catalogue layout and is also used by the casual win-rate test. The other comparisons go
 * through LevelProver, which gives pass rates and mean winning times over several runs. The last
 * test covers looking up personas by name.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Autoplay;

/// <summary>How long the autoplay personas take per enemy: the expert kills at once, a casual player needs several seconds.</summary>
public class PersonaTests(ITestOutputHelper output)
{
    /// <summary>Seconds of fighting per kill, the outcome and the health left, for a persona on a layout.</summary>
    internal static (double SecondsPerKill, AutoplayOutcome Outcome, int Hp) Play(string id, AutoplayPersona persona, int seed)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        // The game's random source is seeded before the level loads, so anything drawn while
        // loading follows the seed too; the driver gets the same seed separately.
        f.Host.Engine.GetService<RandomSource>().SetSeed(seed);
        f.Load();
        var driver = f.Autoplay(seed: seed);
        driver.Persona = persona;
        var fighting = 0.0;
        var time = f.Host.Engine.Time;
        f.Host.RunUntil(() =>
        {
            // Only time in which some part is fighting is added up, so walking between fights
            // doesn't count towards the seconds per kill. The sum is kept inside the stop
            // condition and so relies on it being evaluated once per frame.
            if (f.Built!.Parts.Any(p => p.IsFighting)) fighting += time.DeltaTime;
            return driver.Outcome != AutoplayOutcome.None;
        }, TimeSpan.FromMinutes(10));
        // With no kills the divisor is 1, so the result is the whole fighting time instead of a
        // division by zero.
        var kills = Math.Max(1, f.Built!.Logic.EnemyKills);
        // A run that hits the ten-minute limit is not an error here: it comes back with the
        // outcome None, which callers don't count as a win.
        return (fighting / kills, driver.Outcome, f.Built.Player.CurHP);
    }

    [Fact]
    public void ACasualPlayerNeedsSeveralSecondsPerEnemyWhereTheExpertNeedsAboutOne()
    {
        var casualSeconds = new List<double>();
        foreach (var id in LevelCatalog.Ids)
        foreach (var seed in new[] { 1, 7 })
        {
            var expert = Play(id, AutoplayPersona.Expert, seed);
            var casual = Play(id, AutoplayPersona.Casual, seed);
            output.WriteLine($"{id} seed {seed}: expert {expert.SecondsPerKill:0.00} s/kill {expert.Outcome} hp {expert.Hp}; casual {casual.SecondsPerKill:0.00} s/kill {casual.Outcome} hp {casual.Hp}");
            Assert.Equal(AutoplayOutcome.Win, expert.Outcome);
            // The comparison is relative for each layout and seed: if the expert takes 1.0 s a
            // kill, the casual player must take more than 1.5 s.
            Assert.True(casual.SecondsPerKill > 1.5 * expert.SecondsPerKill, $"{id} seed {seed}: casual {casual.SecondsPerKill:0.00} s a kill, expert {expert.SecondsPerKill:0.00}");
            casualSeconds.Add(casual.SecondsPerKill);
        }
        Assert.True(casualSeconds.Average() >= 2.5, $"a casual player takes {casualSeconds.Average():0.00} s a kill on average");
    }

    [Fact]
    public void NovicesPassFewerRunsThanAveragePlayersAndThoseFewerThanTheExpert()
    {
        // A crowded generated level (four fights, about twenty enemies) where the weaker personas lose some runs.
        var layout = LevelLayoutLoader.Parse("L.json", LevelLayoutWriter.Write(LevelGenerator.Generate(20, CatalogueGenerator.DefaultContentSeed, 0, 0.75f)));
        var rates = AutoplayPersona.All.Select(p => LevelProver.Prove(layout, 20, 10, 1, LevelProver.As(p))).ToList();
        output.WriteLine(string.Join(", ", AutoplayPersona.All.Zip(rates, (p, r) => $"{p.Name} {r.PassRate:0.00} in {r.MeanWinSeconds:0.0} s")));
        // The rates keep the order of AutoplayPersona.All, so this check depends on that list
        // running from the weakest persona to the strongest.
        Assert.True(rates[0].PassRate < rates[1].PassRate && rates[1].PassRate < rates[2].PassRate);
        Assert.Equal(1, rates[2].PassRate);
    }

    [Fact]
    public void TheFingerTrailsAMovingHeadByItsTrackingLag()
    {
        // One walker pacing across the fight, nothing else: the expert kills it at once, and the same
        // expert a moment behind the head shoots where it was and takes longer.
        var level = new LevelLayout();
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 4)];
        level.Paths["final"] = [new Vector3(0, 0, 4), new Vector3(0, 0, 12)];
        // Twelve points alternate between X -4 and 4 at Z 16, giving eleven crossings of 8 units
        // each. The head thus keeps moving sideways, and a lagging aim falls behind it.
        level.Paths["walk"] = [.. Enumerable.Range(0, 12).Select(i => new Vector3(i % 2 == 0 ? -4 : 4, 0, 16))];
        level.WinPath = "final";
        var part = new LevelPartLayout { Path = "run0" };
        part.Enemies.Add(new EnemyLayout { At = level.Paths["walk"][0], Walk = "walk" });
        level.Parts.Add(part);
        // The with expression copies the expert and changes only the lag, so any difference in
        // winning time comes from that one value.
        var seconds = new[] { 0f, 0.5f }.Select(lag => LevelProver.Prove(level, 7, 3, 1, LevelProver.As(AutoplayPersona.Expert with { TrackingLagSeconds = lag })))
            .Select(r => (r.Wins, r.MeanWinSeconds)).ToList();
        output.WriteLine($"no lag: {seconds[0]}, 0.5 s lag: {seconds[1]}");
        Assert.Equal(3, seconds[0].Wins);
        // The lagging expert must be more than a full second slower on average, so a small timing
        // difference doesn't pass.
        Assert.True(seconds[1].MeanWinSeconds > seconds[0].MeanWinSeconds + 1, $"{seconds[1].MeanWinSeconds:0.0} s with the lag, {seconds[0].MeanWinSeconds:0.0} without");
    }

    [Fact]
    public void PersonasAreNamedInAnyCaseAndAnUnknownNameIsNone()
    {
        Assert.Same(AutoplayPersona.Novice, AutoplayPersona.Named("Novice"));
        Assert.Same(AutoplayPersona.Average, AutoplayPersona.Named("AVERAGE"));
        Assert.Null(AutoplayPersona.Named("clumsy"));
    }
}
