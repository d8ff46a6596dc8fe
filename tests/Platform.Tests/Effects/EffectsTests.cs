using System.Numerics;
using Engine;

namespace Platform.Tests.Effects;

public class EffectsTests
{
    [Fact]
    public void ParticlesSpawnWithTheirChildrenAndExpireOnTheClock()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("muzzle");
        root.Transform.Position = new Vector3(0, 2, 0);
        var flash = root.AddComponent<ParticleEffect>();
        flash.BurstCount = 12;
        flash.Lifetime = 0.5f;
        flash.Speed = 4f;
        flash.Gravity = 9.81f;
        var child = new GameObject("sparks");
        child.Transform.SetParent(root.Transform);
        var sparks = child.AddComponent<ParticleEffect>();
        sparks.BurstCount = 0;
        sparks.RatePerSecond = 60f;
        sparks.Duration = 0.25f;
        sparks.Lifetime = 1f;

        Assert.False(flash.IsPlaying);
        flash.Play();
        Assert.Equal(12, flash.ParticleCount);
        Assert.True(sparks.IsEmitting);
        host.RunFrames(15);
        Assert.Equal(12, flash.ParticleCount);
        foreach (var p in flash.Particles)
        {
            Assert.InRange(Vector3.Distance(root.Transform.Position, p.Position), 0.5f, 2.5f);
            Assert.True(p.Size < flash.StartSize);
        }
        Assert.InRange(sparks.ParticleCount, 14, 16);
        host.RunFrames(15);
        Assert.Equal(0, flash.ParticleCount);
        Assert.False(flash.IsPlaying);
        Assert.False(sparks.IsEmitting);
        Assert.True(sparks.IsPlaying);
        host.RunFrames(60);
        Assert.False(sparks.IsPlaying);
    }

    [Fact]
    public void EveryPlayStartsTheActiveEffectsBelowAgainAndNoInactiveOne()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("muzzle").AddComponent<ParticleEffect>();
        root.BurstCount = 3;
        ParticleEffect Child(string name, bool active)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform);
            go.SetActive(active);
            var fx = go.AddComponent<ParticleEffect>();
            fx.BurstCount = 2;
            return fx;
        }
        var on = Child("on", true);
        var off = Child("off", false);

        root.Play();
        root.Play();
        Assert.Equal((6, 4, 0), (root.ParticleCount, on.ParticleCount, off.ParticleCount));
        on.GameObject.SetActive(false);
        off.GameObject.SetActive(true);
        root.Play();
        Assert.Equal((9, 4, 2), (root.ParticleCount, on.ParticleCount, off.ParticleCount));
        root.Play(withChildren: false);
        Assert.Equal((12, 4, 2), (root.ParticleCount, on.ParticleCount, off.ParticleCount));
    }

    // A live object wakes its effect at once, before the caller sets the cap: the buffer made at Awake must follow the cap set after.
    [Theory]
    [InlineData(3, 3)]
    [InlineData(400, 300)]
    public void TheCapSetAfterAwakeHoldsAtTheFirstPlay(int cap, int expected)
    {
        using var host = new HeadlessHost();
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.MaxParticles = cap;
        fx.BurstCount = 300;
        fx.Lifetime = 5f;

        fx.Play();

        Assert.Equal(expected, fx.ParticleCount);
        // Once in use, a reserve keeps the buffer and its particles.
        fx.Reserve();
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void StopWithClearRemovesParticles()
    {
        using var host = new HeadlessHost();
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.RatePerSecond = 10;
        fx.Loop = true;
        fx.Play();
        host.RunFrames(60);
        Assert.True(fx.IsEmitting);
        fx.Stop();
        Assert.False(fx.IsEmitting);
        Assert.True(fx.ParticleCount > 0);
        fx.Stop(clear: true);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void TrailRecordsPositionsAndDropsOldPoints()
    {
        using var host = new HeadlessHost();
        var bullet = new GameObject("bullet");
        var trail = bullet.AddComponent<TrailEffect>();
        trail.Lifetime = 0.1f;
        trail.StartWidth = 0.2f;
        trail.EndWidth = 0f;
        for (var i = 1; i <= 30; i++)
        {
            bullet.Transform.Position = new Vector3(0, 0, i);
            host.Frame();
        }
        Assert.InRange(trail.PointCount, 6, 7);
        Assert.Equal(30f, trail.GetPoint(trail.PointCount - 1).Position.Z);
        Assert.True(trail.GetPoint(0).Position.Z >= 24f);
        Assert.Equal(0.1f, trail.WidthAt(0.05), 4);

        host.RunFrames(3);
        Assert.InRange(trail.PointCount, 3, 4); // standing still adds nothing
        host.RunFrames(10);
        Assert.Equal(1, trail.PointCount);
        trail.Emitting = false;
        host.RunFrames(10);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void TrailKeepsEveryPointInOrderWhenFramesGetShorterThanAtItsStart()
    {
        // The ring is sized for 0.5 s of the first frames' 1/10 s; 1/120 s frames then need ~60
        // points, so it has to grow while wrapped around.
        using var host = new HeadlessHost();
        var mover = new GameObject("mover");
        var trail = mover.AddComponent<TrailEffect>();
        trail.Lifetime = 0.5f;
        var z = 0;
        void Step(double seconds)
        {
            mover.Transform.Position = new Vector3(0, 0, ++z);
            host.Frame(TimeSpan.FromSeconds(seconds));
        }
        for (var i = 0; i < 12; i++) Step(0.1);
        Assert.InRange(trail.PointCount, 5, 6);
        for (var frame = 0; frame < 120; frame++)
        {
            Step(1 / 120.0);
            var points = Enumerable.Range(0, trail.PointCount).Select(i => trail.GetPoint(i).Position.Z);
            Assert.Equal(Enumerable.Range(z - trail.PointCount + 1, trail.PointCount).Select(v => (float)v), points);
        }
        Assert.InRange(trail.PointCount, 60, 61);
    }

    [Fact]
    public void LineKeepsAtLeastTwoPoints()
    {
        using var host = new HeadlessHost();
        var line = new GameObject("laser").AddComponent<LineEffect>();
        line.SetPosition(0, new Vector3(1, 1, 1));
        line.SetPosition(1, new Vector3(1, 1, 40));
        Assert.Equal(new Vector3(1, 1, 40), line.GetWorldPosition(1));
        line.PositionCount = 3;
        Assert.Equal(new Vector3(1, 1, 40), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = 1);
    }
}
