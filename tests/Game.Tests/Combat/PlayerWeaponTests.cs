/*
 * Checks how bought upgrade levels change the player's firing by timing real shots in a
 * CombatFixture. The main test fixes the base weapon, sets the levels on a PlayerModelService and
 * only then calls the player's Init. It fires for six seconds, sorts the gaps between shots into
 * short and long, and reads burst size and damage from them and from the target's hits. The other
 * test leaves the service out and expects the configured records themselves.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The player's bought upgrades in the fight: the gaps of its firing, its bursts and its bullets' damage.</summary>
public class PlayerWeaponTests
{
    /// <summary>
    /// In the last row one fire rate level with step 1 halves the gaps, 0.2 to 0.1 and 1.2 to 0.6,
    /// one magazine level makes 2 bullets 3, and one damage level makes 3 x 1.5 = 4.5, expected as
    /// 5.
    /// </summary>
    public static TheoryData<int, int, int, float, float, int, int> Levels => new()
    {
        // levels (fire rate, damage, magazine) -> gap in a burst, gap between bursts, bullets a burst, damage a hit
        { 0, 0, 0, 0.2f, 1.2f, 2, 3 },
        { 1, 0, 0, 0.1f, 0.6f, 2, 3 },
        { 0, 2, 0, 0.2f, 1.2f, 2, 6 },
        { 0, 0, 3, 0.2f, 1.2f, 5, 3 },
        { 1, 1, 1, 0.1f, 0.6f, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void UpgradesChangeTheFightsFireRateBurstAndDamage(int fireRate, int damage, int magazine, float shortGap, float longGap, int burst, int hurt)
    {
        using var f = new CombatFixture();
        // Equal limits take the chance out of the burst size, so it can be checked exactly.
        f.ShooterCfg.MinBulletsInSequence = f.ShooterCfg.MaxBulletsInSequence = 2;
        f.ShooterCfg.DelayBetweenBulletsInSequence = 0.2f;
        // The long gap expected without upgrades is 1.2: this delay plus the 0.2 that follows a
        // burst's last bullet.
        f.ShooterCfg.DelayBetweenShootSequences = 1f;
        f.Configs.GameConfigs.WeaponUpgradesConfig = new WeaponUpgradesConfig
        {
            Upgrades =
            [
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.FireRateId, Prices = [1, 1], Step = 1f },
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.DamageId, Prices = [1, 1], Step = 0.5f },
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.MagazineId, Prices = [1, 1, 1], Step = 1f },
            ],
        };
        var models = new GameObject("PlayerModelService").AddComponent<PlayerModelService>();
        models.Init(f.Configs);
        var upgrades = models.WeaponUpgradesModel!;
        (upgrades.FireRateLevel, upgrades.DamageLevel, upgrades.MagazineLevel) = (fireRate, damage, magazine);

        var player = f.Player(Vector3.Zero);
        player.Init(f.Configs, f.Bullets);
        var times = new List<double>();
        player.OnShoot += () => times.Add(f.Host.Engine.Time.TimeSinceStart);
        var target = f.Target(new Vector3(0, 1, 10), Vector3.One);
        player.UpdateAimPoint(target.Transform.Position, target.Transform);
        player.StartShooting();
        f.Seconds(6);
        player.StopShooting();
        f.Seconds(1);

        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        var frame = f.Host.FrameDuration.TotalSeconds;
        // The midpoint divides the two kinds of gap: for 0.2 and 1.2, whatever is over 0.7 is a
        // pause between bursts.
        var longOnes = gaps.Where(g => g > (shortGap + longGap) / 2).ToList();
        Assert.NotEmpty(longOnes);
        Assert.All(gaps.Where(g => g <= (shortGap + longGap) / 2), g => Assert.InRange(g, shortGap - 0.001, shortGap + frame + 0.001));
        // A wait ends on a frame, so it may overrun by up to one. The long gap holds two waits and
        // is allowed two frames.
        Assert.All(longOnes, g => Assert.InRange(g, longGap - 0.001, longGap + 2 * frame + 0.001));
        // Every burst between two pauses has the upgraded size.
        var runs = string.Join("", gaps.Select(g => g > (shortGap + longGap) / 2 ? "|" : ".")).Split('|').Skip(1).SkipLast(1).ToList();
        // Bursts of two give a text such as ".|.|.", whose first and last pieces are dropped
        // because the start or stop may have cut them. This check is needed since Assert.All
        // passes on an empty list.
        Assert.NotEmpty(runs);
        // A burst of n bullets has n - 1 short gaps inside it, so three bullets show as two dots.
        Assert.All(runs, r => Assert.Equal(burst - 1, r.Length));
        Assert.NotEmpty(target.Hits);
        Assert.All(target.Hits, h => Assert.Equal(hurt, h.Damage));
        // The configured records are left as they were.
        Assert.Equal((2, 0.2f, 3), (f.ShooterCfg.MinBulletsInSequence, f.ShooterCfg.DelayBetweenBulletsInSequence, f.Bullet.Damage));
    }

    [Fact]
    public void WithoutPlayerModelsTheWeaponIsTheConfiguredOne()
    {
        using var f = new CombatFixture();
        var player = f.Player(Vector3.Zero);
        player.Init(f.Configs, f.Bullets);
        // Same compares references: without upgrades the configured objects are used as they are.
        Assert.Same(f.ShooterCfg, player.Weapon.Shooter);
        Assert.Same(f.Bullet, player.ShotConfig(f.Bullet));
    }
}
