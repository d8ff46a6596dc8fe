using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Game.Tests.Combat;

/// <summary>A plain shooter whose firing steps are recorded and whose procedure can be run directly.</summary>
public class ProbeShooter : ShootController
{
    public readonly List<string> Steps = new();
    /// <summary>Told of every step as it runs.</summary>
    public Action? OnStep;
    public IBriskTask RunShootingProcess(CancellationToken token) => ShootingProcess(token);

    protected override FiringWait PreShoot()
    {
        Step("pre");
        return base.PreShoot();
    }

    protected override FiringWait ShowShoot()
    {
        Step("show");
        return base.ShowShoot();
    }

    protected override FiringWait AfterShoot()
    {
        Step("after");
        return base.AfterShoot();
    }

    private void Step(string name)
    {
        Steps.Add(name);
        OnStep?.Invoke();
    }
}

public class ShooterTests
{
    private static ProbeShooter Probe(CombatFixture f, Action<ShooterConfig>? tune = null)
    {
        tune?.Invoke(f.ShooterCfg);
        var shooter = f.Shooter<ProbeShooter>(Vector3.Zero);
        shooter.Init(f.Configs, f.Bullets);
        shooter.OnShoot += () => shooter.Steps.Add("bullet");
        return shooter;
    }

    /// <summary>Bullet counts of each completed sequence (between a pre step and its after step).</summary>
    private static List<int> Sequences(List<string> steps)
    {
        var result = new List<int>();
        var count = -1;
        foreach (var step in steps)
        {
            if (step == "pre") count = 0;
            else if (step == "bullet" && count >= 0) count++;
            else if (step == "after" && count >= 0) { result.Add(count); count = -1; }
        }
        return result;
    }

    [Theory]
    [InlineData(1, 4, new[] { 1, 2, 3 })]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(3, 4, new[] { 3 })]
    public void SequenceLengthsNeverReachTheMaximum(int min, int max, int[] allowed)
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c =>
        {
            c.MinBulletsInSequence = min;
            c.MaxBulletsInSequence = max;
            c.DelayBetweenBulletsInSequence = 0.05f;
            c.DelayBetweenShootSequences = 0.1f;
        });
        shooter.StartShooting();
        f.Seconds(30);

        var lengths = Sequences(shooter.Steps);
        Assert.True(lengths.Count > 30);
        Assert.All(lengths, n => Assert.Contains(n, allowed));
        Assert.Equal(allowed.Order(), lengths.Distinct().Order());
        // Every bullet is announced by its show step just before.
        for (var i = 0; i < shooter.Steps.Count; i++)
            if (shooter.Steps[i] == "bullet") Assert.Equal("show", shooter.Steps[i - 1]);
    }

    [Fact]
    public void StopDuringGapLetsNoFurtherBulletLeaveAndEndsWhenGapIsOver()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c =>
        {
            c.MinBulletsInSequence = 3;
            c.MaxBulletsInSequence = 3;
            c.DelayBetweenShootSequences = 0f;
        });
        var source = new CancellationTokenSource();
        var task = shooter.RunShootingProcess(source.Token);
        f.Frames(2);
        Assert.Equal(["pre", "show", "bullet"], shooter.Steps);
        Assert.Single(f.Bullets.Bullets);

        f.Seconds(0.2);
        source.Cancel();
        Assert.Equal(BriskTaskStatus.Pending, task.Status);

        // The bullet left before the first frame: its 0.5 s gap is over after 25 frames.
        f.Seconds(0.2);
        Assert.Equal(BriskTaskStatus.Pending, task.Status);
        f.Seconds(0.1);
        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.IsType<TaskCanceledException>(task.Error);

        f.Seconds(2);
        Assert.Equal(["pre", "show", "bullet"], shooter.Steps);
    }

    /// <summary>
    /// Firings with no gap anywhere, as a configuration that slipped past its checks would give:
    /// a frame still ends, with at most the bound of bullets in it. (A step guard ends a firing that
    /// never yields with an error, so such a fault fails here instead of holding the test run.)
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 101)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(0, 0)]
    [InlineData(-5, -1)]
    public void AFiringWithNoGapsNeverHoldsTheFrame(int min, int max)
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c =>
        {
            (c.MinBulletsInSequence, c.MaxBulletsInSequence) = (min, max);
            c.DelayBetweenBulletsInSequence = c.AdditionalRandomDelayBetweenBulletsInSequence = 0;
            c.DelayBetweenShootSequences = c.AdditionalRandomDelayBetweenShootSequences = 0;
            c.UseRandomBetweenShots = true;
        });
        var time = f.Host.Engine.Time;
        var steps = new Dictionary<long, int>();
        var bullets = new Dictionary<long, int>();
        shooter.OnStep = () =>
        {
            if ((steps[time.FrameCount] = steps.GetValueOrDefault(time.FrameCount) + 1) > 10_000) throw new InvalidOperationException("the frame is held");
        };
        shooter.OnShoot += () => bullets[time.FrameCount] = bullets.GetValueOrDefault(time.FrameCount) + 1;

        shooter.StartShooting();
        f.Frames(30);

        Assert.Empty(f.Host.UnhandledErrors);
        Assert.All(bullets.Values, n => Assert.InRange(n, 1, ShootController.MaxBulletsPerFrame));
        Assert.True(steps.Count >= 29, $"the firing ran in only {steps.Count} of 30 frames");
        if (min >= 1) Assert.True(bullets.Count >= 29, $"bullets left in only {bullets.Count} of 30 frames");
        shooter.StopShooting();
        f.Frames(2);
        var fired = bullets.Values.Sum();
        f.Frames(5);
        Assert.Equal(fired, bullets.Values.Sum());
    }

    [Fact]
    public void CancellingDuringFirstWaitRejectsAtOnceWithTaskCancelled()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c => c.DelayBetweenShootSequences = 50f);
        var source = new CancellationTokenSource();
        var task = shooter.RunShootingProcess(source.Token);
        f.Frames(3);
        Assert.Equal(BriskTaskStatus.Pending, task.Status);

        source.Cancel();

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.IsType<TaskCanceledException>(task.Error);
        Assert.Empty(shooter.Steps);
    }

    [Fact]
    public void StopShootingEndsFiringSilently()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c => c.DelayBetweenShootSequences = 0.2f);
        shooter.StartShooting();
        f.Seconds(2);
        var fired = shooter.Steps.Count(s => s == "bullet");
        Assert.True(fired > 0);
        shooter.StopShooting();
        f.Seconds(3);
        Assert.InRange(shooter.Steps.Count(s => s == "bullet"), fired, fired + 1);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void ErrorInsideFiringReachesTheFrameLoop()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c => c.DelayBetweenShootSequences = 0.1f);
        shooter._bulletPrefab = null;
        shooter.StartShooting();
        f.Seconds(0.5);
        Assert.Contains(f.Host.UnhandledErrors, e => e is InvalidOperationException);
    }

    [Fact]
    public void AimedShooterFiresAtItsAimPoint()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c => c.DelayBetweenShootSequences = 0f);
        var target = f.Target(new Vector3(5, 1.5f, 10), Vector3.One);
        shooter.UpdateAimPoint(target.Transform.Position, target.Transform);
        shooter.StartShooting();
        f.Seconds(1);
        Assert.NotEmpty(target.Hits);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(100)]
    public void HeadHitKillsWhateverTheDamage(int damage)
    {
        using var f = new CombatFixture();
        f.ShooterCfg.HP = 7;
        var shooter = Probe(f);
        var deaths = new List<ShootController>();
        var damaged = 0;
        shooter.OnDeath += deaths.Add;
        shooter.OnTakeDamage += () => damaged++;
        shooter.StartShooting();

        shooter._headHit!.Hit(new CombatFixture.RecordingSource(), CombatFixture.HitAt(shooter._headHit.GetComponent<Collider>()!, Vector3.Zero), damage);

        Assert.True(shooter.IsDead);
        Assert.Equal(0, shooter.CurHP);
        Assert.Equal([shooter], deaths);
        Assert.Equal(1, damaged);
        Assert.False(shooter._goToOffWithDeath![0].ActiveSelf);
        f.Seconds(3);
        Assert.DoesNotContain("bullet", shooter.Steps);
    }

    [Fact]
    public void BodyHitsLowerHealthUntilDeathAtZero()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.HP = 10;
        var shooter = Probe(f);
        var deaths = 0;
        shooter.OnDeath += _ => deaths++;
        var body = shooter._bodyHit[0];
        var hit = CombatFixture.HitAt(body.GetComponent<Collider>()!, Vector3.Zero);

        body.Hit(new CombatFixture.RecordingSource(), hit, 4);
        body.Hit(new CombatFixture.RecordingSource(), hit, 4);
        Assert.Equal((2, false, 0), (shooter.CurHP, shooter.IsDead, deaths));

        body.Hit(new CombatFixture.RecordingSource(), hit, 2);
        Assert.Equal((0, true, 1), (shooter.CurHP, shooter.IsDead, deaths));

        // No guard on a dead shooter: a further hit dies again.
        body.Hit(new CombatFixture.RecordingSource(), hit, 1);
        Assert.Equal((-1, 2), (shooter.CurHP, deaths));
    }

    [Fact]
    public void BulletsThroughTheBodyZoneHurtTheShooter()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f);
        var enemy = f.Shooter<ProbeShooter>(new Vector3(0, 0, 10), "Enemy");
        enemy.Init(f.Configs, f.Bullets);
        shooter.UpdateAimPoint(enemy._bodyHit[0].Transform.Position, enemy._bodyHit[0].Transform);
        f.Bullets.EmitNewBullet(shooter, f.BulletTemplate, shooter._shootPoint.Position, shooter._shootPoint.Forward,
            enemy._bodyHit[0].Transform.Position, enemy._bodyHit[0].Transform);
        f.Frames(20);
        Assert.Equal(f.ShooterCfg.HP - f.Bullet.Damage, enemy.CurHP);
    }

    [Fact]
    public void PathOfTwelveAtSpeedFourTakesThreeSecondsAtConstantSpeed()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f);
        var path = CombatFixture.StraightPath(Vector3.Zero, new Vector3(12, 0, 0));
        Assert.Equal(12f, path.Length, 2);
        var task = shooter.MovePath(path, CancellationToken.None);
        Assert.Equal(AnimationState.Move, shooter.CurAnimState);

        f.Frames(1);
        var samples = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            f.Frames(1);
            samples.Add(shooter.Transform.Position.X);
        }
        var steps = samples.Zip(samples.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.Equal(4f * 0.02f, s, 3));
        Assert.Equal(1f, shooter.Transform.Forward.X, 3);

        f.Seconds(1.9);
        Assert.Equal(BriskTaskStatus.Pending, task.Status);
        f.Seconds(0.15);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(12f, shooter.Transform.Position.X, 3);
        Assert.Equal(AnimationState.Hide, shooter.CurAnimState);
    }

    [Fact]
    public void CancelledPathStopsWhereItIsWithoutHiding()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f);
        var path = CombatFixture.StraightPath(Vector3.Zero, new Vector3(12, 0, 0));
        var source = new CancellationTokenSource();
        var task = shooter.MovePath(path, source.Token);
        f.Seconds(1);
        source.Cancel();
        var stopped = shooter.Transform.Position;
        f.Seconds(1);
        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.IsType<TaskCanceledException>(task.Error);
        Assert.Equal(stopped, shooter.Transform.Position);
        Assert.Equal(AnimationState.Move, shooter.CurAnimState);
    }

    [Fact]
    public void DestroyingTheShooterStopsItsFiring()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f, c => c.DelayBetweenShootSequences = 0.2f);
        shooter.StartShooting();
        f.Seconds(1);
        GameObject.Destroy(shooter.GameObject);
        f.Frames(1);
        var count = f.Bullets.Bullets.Count;
        f.Seconds(3);
        Assert.True(f.Bullets.Bullets.Count <= count);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void MoveToDestinationWalksThereAndTakesItsRotation()
    {
        using var f = new CombatFixture();
        var shooter = Probe(f);
        var destination = new GameObject("Spot");
        destination.Transform.Position = new Vector3(0, 0, 8);
        destination.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var task = shooter.MoveToDestination(destination.Transform);
        f.Seconds(1);
        Assert.InRange(shooter.Transform.Position.Z, 1f, 7.9f);
        f.Seconds(1.2);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(8f, shooter.Transform.Position.Z, 3);
        Assert.Equal(1f, shooter.Transform.Forward.X, 3);
    }
}
