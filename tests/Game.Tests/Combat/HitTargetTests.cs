using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

public class HitTargetTests
{
    private static RaycastHit HitOn(Component target) =>
        CombatFixture.HitAt(target.GetComponent<Collider>()!, target.Transform.Position);

    [Fact]
    public void ThreeExplodablesInARowGoOffInOneCall()
    {
        using var f = new CombatFixture();
        var a = f.Barrel(new Vector3(0, 0, 0));
        var b = f.Barrel(new Vector3(2.5f, 0, 0));
        var c = f.Barrel(new Vector3(5f, 0, 0));
        var far = f.Barrel(new Vector3(20f, 0, 0));

        a.Hit(new CombatFixture.RecordingSource(), HitOn(a), 1);

        Assert.True(a.Exploded && b.Exploded && c.Exploded);
        Assert.False(far.Exploded);
        Assert.False(a.Active || b.Active || c.Active);
        Assert.True(far.Active);
    }

    [Fact]
    public void TwoBodyTargetsInABlastOfThirtyLoseSixty()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.HP = 100;
        var enemy = f.Enemy(new Vector3(0, 0, 2));
        enemy._bodyHit = [enemy._bodyHit[0], f.HitZone("Legs", enemy._bodyHit[0].Transform.Parent!, new Vector3(0, 0.4f, 0), 0.3f)];
        enemy.Init(f.Configs, f.Rig(), f.Bullets);
        enemy.StartShooting();
        var barrel = f.Barrel(new Vector3(0, 0.5f, 0));
        // Keep the head out of the blast.
        f.Explodable.DamageRadius = 1.8f;

        barrel.Hit(new CombatFixture.RecordingSource(), HitOn(barrel), 5);

        Assert.Equal(40, enemy.CurHP);
        Assert.False(enemy.IsDead);
    }

    [Fact]
    public void BlastReachingAHeadKillsOutright()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.HP = 1000;
        var enemy = f.Enemy(new Vector3(0, 0, 1));
        enemy.Init(f.Configs, f.Rig(), f.Bullets);
        enemy.StartShooting();
        var barrel = f.Barrel(new Vector3(0, 1.8f, 0));
        f.Explodable.DamageRadius = 1f;

        barrel.Hit(new CombatFixture.RecordingSource(), HitOn(barrel), 1);

        Assert.True(enemy.IsDead);
        Assert.Equal(AnimationState.Death, enemy.CurAnimState);
    }

    [Fact]
    public void SecondHitOnAnExplodedObjectChangesNothing()
    {
        using var f = new CombatFixture();
        var barrel = f.Barrel(Vector3.Zero);
        var target = f.Target(new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        barrel.Hit(new CombatFixture.RecordingSource(), HitOn(barrel), 1);
        Assert.Equal(f.Explodable.Damage, Assert.Single(target.Hits).Damage);

        barrel.Hit(new CombatFixture.RecordingSource(), HitOn(barrel), 1);
        Assert.Single(target.Hits);
    }

    [Fact]
    public void BlastKeepsTheBulletsHitRecordAndPlaysItsEffects()
    {
        using var f = new CombatFixture();
        var barrel = f.Barrel(Vector3.Zero);
        var particles = new GameObject("Fire").AddComponent<ParticleEffect>();
        particles.Transform.SetParent(barrel.Transform, false);
        barrel._bulletParticleHitEffect = particles;
        barrel._bulletHitEffect = f.EffectTemplate("Blast");
        var target = f.Target(new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var record = CombatFixture.HitAt(barrel.GetComponent<Collider>()!, new Vector3(0, 0, -0.5f));

        barrel.Hit(new CombatFixture.RecordingSource(), record, 1);

        Assert.Equal(record.Point, Assert.Single(target.Hits).Hit.Point);
        Assert.Null(particles.Transform.Parent);
        Assert.True(particles.GameObject.ActiveInHierarchy);
        Assert.True(particles.IsPlaying);
        Assert.NotNull(GameObject.FindObjectsOfType<ParticleEffect>().SingleOrDefault(p => p.Name == "Blast(Clone)"));
        f.Seconds(3.1);
        Assert.True(particles.IsDestroyed);
        Assert.Empty(GameObject.FindObjectsOfType<ParticleEffect>());
    }

    [Fact]
    public void BulletSetsOffABarrel()
    {
        using var f = new CombatFixture();
        var barrel = f.Barrel(new Vector3(0, 0, 5));
        var target = f.Target(new Vector3(2, 0, 5), new Vector3(0.5f, 0.5f, 0.5f));
        f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Vector3.Zero, Vector3.UnitZ);
        f.Frames(6);
        Assert.True(barrel.Exploded);
        Assert.Equal(f.Explodable.Damage, Assert.Single(target.Hits).Damage);
    }

    [Fact]
    public void NeutralObjectShowsAnEffectOnEveryHitAndNeverBreaks()
    {
        using var f = new CombatFixture();
        var wall = f.Wall(new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        var neutral = wall.AddComponent<NeutralHittableObject>();
        neutral._bulletHitEffect = f.EffectTemplate("Chips");
        for (var i = 0; i < 3; i++)
            neutral.Hit(new CombatFixture.RecordingSource(), new RaycastHit(new Vector3(0, 0, 2.9f), -Vector3.UnitZ, 0, wall.GetComponent<Collider>()!), 5);
        var effects = GameObject.FindObjectsOfType<ParticleEffect>();
        Assert.Equal(3, effects.Count);
        Assert.All(effects, e => Assert.Equal(-1f, e.Transform.Forward.Z, 3));
        Assert.True(neutral.Active);
        f.Seconds(3.1);
        Assert.Empty(GameObject.FindObjectsOfType<ParticleEffect>());
    }

    [Fact]
    public void BodyTargetShowsItsEffectAndFlashesThenPassesTheHitOn()
    {
        using var f = new CombatFixture();
        var holder = new GameObject("Holder");
        var zone = f.HitZone("Body", holder.Transform, Vector3.Zero, 0.5f);
        zone._hitEffectPrefab = f.EffectTemplate("Blood");
        var shape = holder.AddComponent<ShapeRenderer>();
        zone._flashShapes = [shape];
        var got = new List<int>();
        zone.OnHitEvent += (_, _, damage) => got.Add(damage);

        zone.Hit(new CombatFixture.RecordingSource(), CombatFixture.HitAt(zone.GetComponent<Collider>()!, new Vector3(1, 2, 3)), 9);

        Assert.Equal([9], got);
        var effect = Assert.Single(GameObject.FindObjectsOfType<ParticleEffect>());
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
        Assert.Equal(1f, shape.Flash);
        f.Seconds(0.5);
        Assert.Equal(0f, shape.Flash);
        f.Seconds(1.6);
        Assert.Empty(GameObject.FindObjectsOfType<ParticleEffect>());
    }

    [Fact]
    public void NeutralCharacterIsDiscoveredOnlyStrictlyWithinItsDistance()
    {
        using var f = new CombatFixture();
        var template = GameObject.CreateTemplate("Recruit");
        template.AddComponent<PlayerShootController>();
        var neutral = new GameObject("Neutral").AddComponent<NeutralCharacter>();
        neutral.Transform.Position = new Vector3(10, 0, 0);
        neutral._discoverMinDistance = 3f;
        neutral._discoveredCharacterPrefab = template;
        var far = f.Player(new Vector3(0, 0, 0));
        var edge = f.Player(new Vector3(7, 0, 0));

        Assert.Null(neutral.CheckDiscover([far, edge]));

        var near = f.Player(new Vector3(8, 0, 0));
        var recruit = neutral.CheckDiscover([far, near]);
        Assert.NotNull(recruit);
        Assert.Equal(neutral.Transform.Position, recruit!.Transform.Position);
        Assert.NotSame(template, recruit.GameObject);
    }
}
