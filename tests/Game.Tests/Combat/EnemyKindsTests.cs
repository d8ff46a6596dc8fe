using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

/// <summary>The enemy kinds' own rules, on the fake clock: the marksman's wind-up, the rusher's run, the shield and the boss's phases.</summary>
public class EnemyKindsTests
{
    /// <summary>An enemy of one kind 10 units ahead of a player at the origin with 100 health, told to fire at its head.</summary>
    private sealed class Duel : IDisposable
    {
        public readonly CombatFixture F = new();
        public readonly EnemyController Enemy;
        public readonly PlayerShootController Player;

        public Duel(Action<ShooterConfig> kind)
        {
            kind(F.ShooterCfg);
            F.Configs.GameConfigs.ShootersCollectionConfig!.Shooters!.Add(new ShooterConfig
            {
                Id = "player", MinBulletsInSequence = 1, MaxBulletsInSequence = 1, DelayBetweenShootSequences = 1, HP = 100, MoveSpeed = 4,
            });
            Player = F.Player(Vector3.Zero);
            Player._configId = "player";
            Player.Init(F.Configs, F.Bullets);
            Player.ActivateHitColliders(true);
            Enemy = F.Enemy(new Vector3(0, 0, 10));
            Enemy.Transform.EulerAngles = new Vector3(0, 180, 0);
            Enemy.Init(F.Configs, F.Rig(), F.Bullets);
            Enemy.UpdateAimPoint(Player._headHit!.Transform.Position, Player._headHit.Transform);
            Enemy.StartShooting();
        }

        /// <summary>Follows the enemy's threat to the player, who stands at the origin facing it.</summary>
        public EnemyThreats Track()
        {
            var threats = new GameObject("Threats").AddComponent<EnemyThreats>();
            threats.Track(Enemy, Vector3.Zero, Vector3.UnitZ, () => true);
            return threats;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TheMarksmansAimLineShowsForItsWholeWindUpBeforeEachShotLands()
    {
        using var duel = new Duel(c =>
        {
            c.Kind = EnemyKinds.Marksman;
            c.AimLineSeconds = 1f;
            c.MaxBulletsInSequence = 1;
        });
        var marksman = Assert.IsType<Marksman>(duel.Enemy.Kind);
        double? lineOn = null;
        var shots = new List<(double Line, double Shot)>();
        duel.Enemy.OnShoot += () => shots.Add((lineOn ?? double.NaN, duel.F.Host.Engine.Time.TimeSinceStart));
        var firstHurt = double.NaN;
        var aimedAtHead = true;
        for (var i = 0; i < 400 && shots.Count < 2; i++)
        {
            duel.F.Frames(1);
            var now = duel.F.Host.Engine.Time.TimeSinceStart;
            if (marksman.Aiming)
            {
                lineOn ??= now;
                aimedAtHead &= Vector3.Distance(marksman.Line.GetPosition(1), duel.Player._headHit!.Transform.Position) < 0.01f
                    && Vector3.Distance(marksman.Line.GetPosition(0), duel.Enemy.MuzzlePosition) < 0.01f;
            }
            else lineOn = null;
            if (double.IsNaN(firstHurt) && duel.Player.CurHP < 100) firstHurt = now;
        }
        Assert.Equal(2, shots.Count);
        Assert.True(aimedAtHead, "the line runs from the muzzle to the point it will hit");
        // Each shot left after a second of aim line (within a frame), and the line was gone right after.
        Assert.All(shots, s => Assert.InRange(s.Shot - s.Line, 0.98, 1.04));
        Assert.False(marksman.Aiming);
        // Nothing hurt the player before the first line had shown for its wind-up.
        Assert.True(firstHurt > shots[0].Shot, $"hurt at {firstHurt}, first shot at {shots[0].Shot}");
    }

    [Fact]
    public void TheMarksmansLineGoesWhenItsFiringStopsOrItDies()
    {
        using var duel = new Duel(c => { c.Kind = EnemyKinds.Marksman; c.AimLineSeconds = 2f; });
        var marksman = (Marksman)duel.Enemy.Kind!;
        Assert.True(duel.F.Host.RunUntil(() => marksman.Aiming, TimeSpan.FromSeconds(5)));
        duel.Enemy.Hit(duel.Player, default, 1000);
        Assert.False(marksman.Aiming);
    }

    [Fact]
    public void ARusherRunsAtThePlayerAndStrikesWhenItArrives()
    {
        using var duel = new Duel(c => { c.Kind = EnemyKinds.Rusher; c.RushDamage = 25; c.MoveSpeed = 4; c.DelayBetweenShootSequences = 1; });
        var rusher = Assert.IsType<Rusher>(duel.Enemy.Kind);
        // Dead ahead, standing: only its run makes it a threat to a covered player.
        var threats = duel.Track();
        var shots = 0;
        duel.Enemy.OnShoot += () => shots++;
        duel.F.Seconds(Rusher.MinStartSeconds - 0.1);
        Assert.Equal(new Vector3(0, 0, 10), duel.Enemy.Transform.Position);
        Assert.False(threats.IsMarked(duel.Enemy));
        Assert.True(duel.F.Host.RunUntil(() => duel.Enemy.CurAnimState == AnimationState.Move, TimeSpan.FromSeconds(Rusher.MaxStartSeconds)));
        Assert.True(threats.IsMarked(duel.Enemy), "marked as its run starts");
        duel.F.Seconds(0.5);
        Assert.True(duel.Enemy.Transform.Position.Z < 9.9f, "it left its place");
        Assert.Equal(100, duel.Player.CurHP);
        Assert.True(duel.F.Host.RunUntil(() => rusher.Arrived, TimeSpan.FromSeconds(4)));
        Assert.True(threats.IsMarked(duel.Enemy), "still marked as it strikes");
        var ground = duel.Enemy.Transform.Position with { Y = 0 };
        Assert.InRange(Vector3.Distance(ground, Vector3.Zero), Rusher.StrikeReach - 0.05f, Rusher.StrikeReach + 0.05f);
        duel.F.Seconds(2.1);
        Assert.Equal(3, rusher.Strikes);
        Assert.Equal(25, duel.Player.CurHP);
        // No bullets: it only strikes.
        Assert.Equal(0, shots);
    }

    [Fact]
    public void ARusherShotDownOnTheWayFallsWhereItIsAndNeverStrikes()
    {
        using var duel = new Duel(c => { c.Kind = EnemyKinds.Rusher; c.RushDamage = 25; c.MoveSpeed = 4; });
        var rusher = (Rusher)duel.Enemy.Kind!;
        var threats = duel.Track();
        Assert.True(duel.F.Host.RunUntil(() => duel.Enemy.CurAnimState == AnimationState.Move, TimeSpan.FromSeconds(Rusher.MaxStartSeconds + 0.1)));
        duel.F.Seconds(0.5);
        duel.Enemy.Hit(duel.Player, default, 1000);
        Assert.False(threats.IsMarked(duel.Enemy), "its mark goes as it falls");
        var fell = duel.Enemy.Transform.Position;
        duel.F.Seconds(5);
        Assert.False(rusher.Arrived);
        Assert.Equal(0, rusher.Strikes);
        Assert.Equal(100, duel.Player.CurHP);
        Assert.Equal(fell, duel.Enemy.Transform.Position);
    }

    [Theory]
    [InlineData(400, 400, 3, 0)]
    [InlineData(267, 400, 3, 0)]
    [InlineData(266, 400, 3, 1)]
    [InlineData(134, 400, 3, 1)]
    [InlineData(133, 400, 3, 2)]
    [InlineData(-50, 400, 3, 2)]
    [InlineData(10, 400, 1, 0)]
    [InlineData(10, 400, 0, 0)]
    public void ABossPhaseIsItsShareOfHealthLost(int hp, int max, int phases, int phase) =>
        Assert.Equal(phase, BossPhases.PhaseAt(hp, max, phases));

    /// <summary>A level of one fight with one enemy of a record of the built-in configuration, played up to its fight.</summary>
    private static (LevelFixture F, EnemyController Enemy) FightWith(string config, Action<LevelPartLayout>? more = null)
    {
        var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1);
            level.Parts[0].Enemies[0].Config = config;
            more?.Invoke(level.Parts[0]);
            return level;
        });
        f.Load();
        Assert.True(f.Host.RunUntil(() => f.Built!.Parts[0].IsFighting, TimeSpan.FromSeconds(10)));
        return (f, f.Built!.Parts[0]._enemyControllers[0]);
    }

    [Fact]
    public void TheBossChangesPhaseAtTwoThirdsAndAThirdOfItsHealthAndItsBarShowsIt()
    {
        var (f, boss) = FightWith("EnemyBoss");
        using var _ = f;
        var phases = Assert.IsType<BossPhases>(boss.Kind);
        var bar = GameObject.FindObjectOfType<BossHealthBar>()!;
        var record = boss.Config;
        f.Host.Frame();
        Assert.Same(phases, bar.Shown);
        Assert.Equal("IRON WARDEN", bar._name!.Text);
        Assert.Equal("PHASE 1/3", bar._phase!.Text);
        // In the title's place while it shows.
        Assert.False(f.Built!.LevelTitle.GameObject.ActiveInHierarchy);
        var home = boss.Transform.Position;

        // A head hit does the record's multiple of the bullet's damage, not all of its health.
        var max = record.HP;
        boss.HeadHit(f.Built!.Player, default, 10);
        Assert.Equal(max - (int)MathF.Ceiling(10 * record.HeadHitMultiplier), boss.CurHP);
        // The second phase comes when a third of the health is gone, the third at two thirds.
        int HpAtLoss(int share) => max - (max * share + 2) / 3;
        boss.Hit(f.Built.Player, default, boss.CurHP - HpAtLoss(1) - 1);
        Assert.Equal(0, phases.Phase);
        boss.Hit(f.Built.Player, default, 1);
        Assert.Equal(1, phases.Phase);
        f.Host.RunFor(TimeSpan.FromSeconds(0.6));
        Assert.Equal("PHASE 2/3", bar._phase.Text);
        Assert.Equal(HpAtLoss(1) / (float)max, bar._fill!.FillAmount, 3);
        // Hurt, it shows no small bar over its head besides.
        Assert.False(f.Built.EnemyBars.Bars.Single().Bar.GameObject.ActiveSelf);
        // It stepped aside behind its cover and fires faster, longer bursts.
        Assert.Equal(home.X + BossPhases.SidestepDistance, boss.Transform.Position.X, 2);
        Assert.True(boss.Config.DelayBetweenShootSequences < record.DelayBetweenShootSequences);
        Assert.Equal(record.MaxBulletsInSequence + 1, boss.Config.MaxBulletsInSequence);

        boss.Hit(f.Built.Player, default, boss.CurHP - HpAtLoss(2) - 1);
        Assert.Equal(1, phases.Phase);
        boss.Hit(f.Built.Player, default, 1);
        f.Host.RunFor(TimeSpan.FromSeconds(0.6));
        Assert.Equal(2, phases.Phase);
        Assert.Equal("PHASE 3/3", bar._phase.Text);
        Assert.Equal(home.X - BossPhases.SidestepDistance, boss.Transform.Position.X, 2);
        Assert.Equal(record.MaxBulletsInSequence + 2, boss.Config.MaxBulletsInSequence);
        // It goes on firing through its phases.
        var shots = 0;
        boss.OnShoot += () => shots++;
        f.Host.RunFor(TimeSpan.FromSeconds(8));
        Assert.True(shots > 0);

        boss.Hit(f.Built.Player, default, 1000);
        f.Host.Frame();
        Assert.Null(bar.Shown);
        Assert.False(bar._root!.ActiveSelf);
        Assert.True(f.Built.LevelTitle.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheBossBarStaysAwayFromLevelsWithoutABoss()
    {
        var (f, _) = FightWith("EnemyRifle");
        using var __ = f;
        f.Host.Frame();
        Assert.False(GameObject.FindObjectOfType<BossHealthBar>()!._root!.ActiveSelf);
    }

    [Fact]
    public void AShieldStopsShotsFromTheFrontButNotFromTheSideAndABlastKillsIt()
    {
        var (f, enemy) = FightWith("EnemyShield", part =>
            part.Explodables.Add(new PropLayout { At = new Vector3(1.8f, 0, 14), Size = new Vector3(0.9f, 1.2f, 0.9f), Config = "Barrel" }));
        using var _ = f;
        var shield = Assert.IsType<ShieldCarrier>(enemy.Kind).Shield;
        var player = f.Built!.Player;
        // Held up in the open, facing the player, with its hit zones on as in a fight.
        enemy.StopShooting();
        foreach (var body in enemy._bodyHit) body.GameObject.SetActive(true);
        enemy.ChangeAnimation(AnimationState.Aim);
        enemy.Transform.LookAt(player.Transform.Position with { Y = enemy.Transform.Position.Y }, Vector3.UnitY);
        f.Host.RunFor(TimeSpan.FromSeconds(0.5));
        var full = enemy.CurHP;
        var layers = f.Built.Parts[0]._playerTargetLayers;

        Collider? First(Vector3 from)
        {
            var to = enemy.AimPoint.Position;
            return Physics.Raycast(from, Vector3.Normalize(to - from), out var hit, 40f, layers) ? hit.Collider : null;
        }
        // From the front every line at its body meets the shield; from the side it meets the body.
        var front = player.ShootPoint;
        Assert.Same(shield, First(front));
        Assert.Same(shield, First(front + new Vector3(1.5f, 0, 0)));
        Assert.Equal("BodyHit", First(enemy.Transform.Position + new Vector3(6, 1.4f, 0))?.GameObject.Name);

        // A real burst at its chest sparks off the shield (every bullet but those still in the air) and leaves it whole.
        player.UpdateAimPoint(enemy.AimPoint.Position, enemy.AimPoint);
        var shots = 0;
        player.OnShoot += () => shots++;
        player.StartShooting();
        f.Host.RunFor(TimeSpan.FromSeconds(2));
        player.StopShooting();
        Assert.True(shots >= 3);
        Assert.Equal(full, enemy.CurHP);
        var face = ((ShieldCarrier)enemy.Kind!).Face;
        Assert.InRange(face.Stopped, shots - 2, shots);

        // The barrel's blast gets it.
        var barrel = f.Built.Parts[0]._explodableObjects.Single();
        barrel.Hit(player, new RaycastHit(barrel.Transform.Position, -Vector3.UnitZ, 0, barrel.GameObject.GetComponent<Collider>()!), 10);
        f.Host.Frame();
        Assert.True(enemy.IsDead);
        Assert.True(enemy.KilledByBlast);
        Assert.False(shield.Enabled, "a fallen carrier's shield stops nothing");
    }
}
