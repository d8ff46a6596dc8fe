using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The bullet rules, for reused bullets (the registry's default) and, in <see cref="FreshBulletTests"/>, for a new copy per shot.</summary>
public class BulletTests
{
    private static readonly Vector3 Start = new(0, 0, 0);

    protected virtual bool Pooling => true;

    private CombatFixture Fixture()
    {
        var f = new CombatFixture();
        f.Bullets.Pooling = Pooling;
        return f;
    }

    // A bullet that has ended: a reused one is switched off and waits in its pool, a fresh one is destroyed.
    private bool Ended(IBulletController bullet) =>
        Pooling ? !bullet.GameObject.ActiveSelf && !bullet.GameObject.IsDestroyed : bullet.GameObject.IsDestroyed;

    [Fact]
    public void BulletMovesSpeedTimesFrameAndItsSphereFindsTheFaceItTouches()
    {
        using var f = Fixture();
        var target = f.Target(new Vector3(0, 0, 1.65f), new Vector3(2, 2, 1));
        var source = new CombatFixture.RecordingSource();
        var bullet = (BulletController)f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitZ);
        var hits = 0;
        bullet.OnHit += _ => hits++;

        f.Frames(1);
        Assert.Equal(1f, bullet.Transform.Position.Z, 4);
        Assert.Empty(target.Hits);

        // Second step 1..2 sweeps the sphere into the face at z = 1.1.
        f.Frames(1);
        var hit = Assert.Single(target.Hits);
        Assert.Equal(f.Bullet.Damage, hit.Damage);
        Assert.Equal(1.15f, hit.Hit.Point.Z, 3);
        Assert.Equal((target, f.Bullet.Damage), Assert.Single(source.Hits));
        Assert.Equal(1, hits);
        Assert.True(Ended(bullet));
        Assert.Empty(f.Bullets.Bullets);
    }

    // Without a target transform the gate is open at once, whichever overload made the bullet.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BulletWithoutAimTransformChecksItsVeryFirstStep(bool worldAimPoint)
    {
        using var f = Fixture();
        var target = f.Target(new Vector3(0, 0, 1.2f), new Vector3(2, 2, 0.6f));
        var source = new CombatFixture.RecordingSource();
        var bullet = worldAimPoint
            ? f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitZ, new Vector3(0, 0, 30), null)
            : f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitZ);

        f.Frames(1);

        Assert.Single(target.Hits);
        Assert.True(Ended(bullet));
    }

    [Fact]
    public void PlainWallStopsBulletWithoutOnHitAndRegistryForgetsIt()
    {
        using var f = Fixture();
        f.Wall(new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        var bullet = f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ);
        var hits = 0;
        bullet.OnHit += _ => hits++;
        Assert.Single(f.Bullets.Bullets);

        f.Frames(4);

        Assert.Equal(0, hits);
        Assert.True(Ended(bullet));
        Assert.Empty(f.Bullets.Bullets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AimedBulletPassesWallsBeforeAimPointAndHitsFirstSurfaceOfPassingStep(bool wallInPassingStep)
    {
        using var f = Fixture();
        f.Wall(new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));
        var target = f.Target(new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        var late = wallInPassingStep ? f.Target(new Vector3(0, 0, 9.2f), new Vector3(4, 4, 0.1f)) : null;
        var aim = new Vector3(0, 0, 9.5f);
        var bullet = (BulletController)f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ,
            aim, target.Transform);

        f.Frames(9);
        Assert.False(Ended(bullet));
        Assert.False(bullet.TracingEnabled);
        Assert.Empty(target.Hits);

        f.Frames(1);
        Assert.True(Ended(bullet));
        if (late != null)
        {
            Assert.Single(late.Hits);
            Assert.Empty(target.Hits);
        }
        else
        {
            Assert.Single(target.Hits);
        }
    }

    [Fact]
    public void AimPointFollowsItsTargetTransform()
    {
        using var f = Fixture();
        var target = f.Target(new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        var bullet = (BulletController)f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ,
            new Vector3(0, 0, 9.5f), target.Transform);
        // The target steps back: the gate opens only where the moved point is passed.
        target.Transform.Position = new Vector3(0, 0, 20);
        f.Frames(12);
        Assert.False(bullet.TracingEnabled);
        f.Frames(8);
        Assert.True(bullet.TracingEnabled);
    }

    [Fact]
    public void BulletBetweenTwoMirrorsBouncesUntilMaxDistance()
    {
        using var f = Fixture();
        f.Bullet.MaxDistance = 30f;
        f.Mirror(new Vector3(-1.5f, 0, 20), new Vector3(1, 4, 60));
        f.Mirror(new Vector3(1.5f, 0, 20), new Vector3(1, 4, 60));
        var direction = Vector3.Normalize(new Vector3(1, 0, 1));
        var bullet = (BulletController)f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, direction);
        var hits = 0;
        bullet.OnHit += _ => hits++;

        var signChanges = 0;
        var lastSign = MathF.Sign(bullet.Direction.X);
        var lastDistance = 0f;
        for (var i = 0; i < 200 && !Ended(bullet); i++)
        {
            lastDistance = Vector3.Distance(Start, bullet.Transform.Position);
            f.Frames(1);
            var sign = MathF.Sign(bullet.Direction.X);
            if (sign != lastSign) signChanges++;
            lastSign = sign;
            if (!Ended(bullet))
            {
                // It never leaves the corridor between the mirrors.
                Assert.InRange(bullet.Transform.Position.X, -1.01f, 1.01f);
            }
        }

        Assert.True(signChanges > 10, $"only {signChanges} bounces");
        Assert.True(Ended(bullet));
        Assert.Equal(1, hits);
        Assert.True(lastDistance <= f.Bullet.MaxDistance);
        Assert.True(Vector3.Distance(Start, bullet.Transform.Position) > f.Bullet.MaxDistance);
    }

    [Fact]
    public void OutOfRangeRaisesOnHitOnce()
    {
        using var f = Fixture();
        f.Bullet.MaxDistance = 5f;
        var bullet = f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ);
        var hits = 0;
        bullet.OnHit += _ => hits++;
        f.Frames(5);
        Assert.Equal(0, hits);
        f.Frames(1);
        Assert.Equal(1, hits);
        f.Frames(3);
        Assert.Equal(1, hits);
        Assert.Empty(f.Bullets.Bullets);
    }

    [Fact]
    public void ImpactEffectsMatchOnlySingleLayerEntriesOfTheLayerHit()
    {
        using var f = Fixture();
        var spark = f.EffectTemplate("Spark");
        var dust = f.EffectTemplate("Dust");
        var never = f.EffectTemplate("Never");
        f.BulletTemplate._hitEffectByLayers =
        [
            new HitEffectByLayer { Layer = 1 << CombatFixture.TargetLayer, EffectPrefab = spark },
            new HitEffectByLayer { Layer = (1 << CombatFixture.TargetLayer) | 1, EffectPrefab = never },
            new HitEffectByLayer { Layer = 1 << CombatFixture.TargetLayer, EffectPrefab = dust },
            new HitEffectByLayer { Layer = 1 << CombatFixture.MirrorLayer, EffectPrefab = never },
        ];
        f.Wall(new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ);

        f.Frames(4);
        var names = GameObject.FindObjectsOfType<ParticleEffect>().Select(p => p.Name).Order().ToArray();
        Assert.Equal(["Dust(Clone)", "Spark(Clone)"], names);
        var effect = GameObject.FindObjectOfType<ParticleEffect>()!;
        Assert.Equal(-Vector3.UnitZ.Z, effect.Transform.Forward.Z, 3);

        f.Seconds(2.1);
        Assert.Empty(GameObject.FindObjectsOfType<ParticleEffect>());
    }

    [Fact]
    public void ClearAllBulletsDestroysEveryLiveBullet()
    {
        using var f = Fixture();
        var source = new CombatFixture.RecordingSource();
        var a = f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitZ);
        var b = f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitX);
        var c = f.Bullets.EmitNewBullet(source, f.BulletTemplate, Start, Vector3.UnitY);
        f.Frames(1);
        GameObject.DestroyImmediate(b.GameObject);
        Assert.Equal(2, f.Bullets.Bullets.Count);

        f.Bullets.ClearAllBullets();
        f.Frames(1);

        Assert.Empty(f.Bullets.Bullets);
        Assert.True(Ended(a));
        Assert.True(Ended(c));
    }

    [Fact]
    public void TrailTakesConfigAndBulletLooksAlongItsDirection()
    {
        using var f = Fixture();
        var bullet = (BulletController)f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitX);
        var trail = bullet.GetComponent<TrailEffect>()!;
        Assert.Equal((0.3f, 0.2f, 0.05f), (trail.Lifetime, trail.StartWidth, trail.EndWidth));
        Assert.Equal(1f, bullet.Transform.Forward.X, 4);
    }

    [Fact]
    public void UnknownBulletConfigIsRefused()
    {
        using var f = Fixture();
        f.BulletTemplate._configId = "nope";
        var error = Assert.Throws<InvalidOperationException>(() =>
            f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Start, Vector3.UnitZ));
        Assert.Contains("nope", error.Message);
    }
}

public sealed class FreshBulletTests : BulletTests
{
    protected override bool Pooling => false;
}
