/*
 * Builds a two-fight level that puts the special enemy kinds in front of the autoplay driver and
 * requires a win with every enemy killed. The first fight's three enemies become a shield, a
 * marksman and a rusher; the second is reduced to a single boss behind its own cover. The seed
 * given to the driver varies the run.
 */
using System.Numerics;
using Game.Tests.Support;

namespace Game.Tests.Autoplay;

/// <summary>The expert autoplay against the enemy kinds: what the generator's proof of a level rests on.</summary>
public class EnemyKindsAutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheExpertBeatsAShieldAMarksmanARusherAndABoss(int seed)
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(2, 3);
            var fight = level.Parts[0];
            (fight.Enemies[0].Config, fight.Enemies[1].Config, fight.Enemies[2].Config) = ("EnemyShield", "EnemyMarksman", "EnemyRusher");
            fight.Enemies[1].Bullet = EnemyMix.MarksmanBullet;
            fight.Cover.RemoveAt(2);
            var boss = level.Parts[1];
            boss.Enemies.RemoveRange(1, 2);
            boss.Enemies[0].Config = EnemyMix.Boss;
            boss.Enemies[0].At.X = 0;
            boss.Cover.Clear();
            // The cover stands 1.3 units before the boss on the Z axis. It is placed from the
            // boss's position, so the boss must be centred on X first.
            boss.Cover.Add(new PropLayout { At = boss.Enemies[0].At - new Vector3(0, 0, 1.3f), Size = EnemyMix.BossCover });
            return level;
        });
        f.Load();
        var driver = f.Autoplay(seed: seed);
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Assert.True(driver.Outcome == AutoplayOutcome.Win, $"{driver.Summary()}, kills {f.Built!.Logic.EnemyKills}, hp {f.Built.Player.CurHP}");
        // Three enemies in the first fight plus the boss, the only one left in the second after
        // two were removed.
        Assert.Equal(4, f.Built.Logic.EnemyKills);
    }
}
