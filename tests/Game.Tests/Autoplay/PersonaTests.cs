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
        f.Host.Engine.GetService<RandomSource>().SetSeed(seed);
        f.Load();
        var driver = f.Autoplay(seed: seed);
        driver.Persona = persona;
        var fighting = 0.0;
        var time = f.Host.Engine.Time;
        f.Host.RunUntil(() =>
        {
            if (f.Built!.Parts.Any(p => p.IsFighting)) fighting += time.DeltaTime;
            return driver.Outcome != AutoplayOutcome.None;
        }, TimeSpan.FromMinutes(10));
        var kills = Math.Max(1, f.Built!.Logic.EnemyKills);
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
            Assert.True(casual.SecondsPerKill > 1.5 * expert.SecondsPerKill, $"{id} seed {seed}: casual {casual.SecondsPerKill:0.00} s a kill, expert {expert.SecondsPerKill:0.00}");
            casualSeconds.Add(casual.SecondsPerKill);
        }
        Assert.True(casualSeconds.Average() >= 2.5, $"a casual player takes {casualSeconds.Average():0.00} s a kill on average");
    }
}
