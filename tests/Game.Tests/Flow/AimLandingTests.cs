using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>Where a press lands on the enemy it picks, and what the hits there do.</summary>
public class AimLandingTests
{
    private sealed class Setup : IDisposable
    {
        public readonly LevelFixture F = new(() => LevelFixture.Layout(1));
        public readonly EnemyController Enemy;
        public readonly Camera Camera;
        public readonly LevelPart Part;

        public Setup(AnimationState pose)
        {
            F.Load();
            Part = F.Built!.Parts[0];
            Camera = F.Built.CameraRig.Camera;
            Assert.True(F.Host.RunUntil(() => Part.IsFighting, TimeSpan.FromSeconds(10)));
            GameObject.FindObjectOfType<RemoteConfigsService>()!.GameConfigs.ShootersCollectionConfig!.GetById("Player")!.AimRandomRadius = 0;
            Enemy = Part._enemyControllers.Single();
            // Held in the pose, with its hit zones on as in a fight.
            Enemy.StopShooting();
            foreach (var body in Enemy._bodyHit) body.GameObject.SetActive(true);
            Enemy.ChangeAnimation(pose);
            F.Host.RunFor(TimeSpan.FromSeconds(0.5));
        }

        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public Collider? FirstHit(Vector2 screen) =>
            Physics.Raycast(Camera.ScreenPointToRay(screen), out var hit, 100f, Part._playerTargetLayers) ? hit.Collider : null;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void APressOnAStandingEnemyLandsOnItsBodysCentre()
    {
        using var s = new Setup(AnimationState.Aim);
        // Pressed aside from it: the nearest living enemy is still the one.
        var press = s.Screen(s.Enemy.AimPoint.Position) + new Vector2(140, -90);
        s.F.Host.Pointer().Press(press);
        s.F.Host.Frame();
        Assert.True(Vector2.Distance(s.Screen(s.Enemy.AimPoint.Position), s.Part.LastAimScreenPos) < 1f,
            $"aim at {s.Part.LastAimScreenPos}, body centre at {s.Screen(s.Enemy.AimPoint.Position)}");
        Assert.Equal("BodyHit", s.FirstHit(s.Part.LastAimScreenPos)?.GameObject.Name);
        s.F.Host.Pointer().Release(press);
    }

    [Fact]
    public void APressOnAHiddenEnemyLandsOnItsCoversTopEdgeWhereItWillComeUp()
    {
        using var s = new Setup(AnimationState.Hide);
        Assert.Equal("Cover", s.FirstHit(s.Screen(s.Enemy.AimPoint.Position))?.GameObject.Name);
        var press = s.Screen(s.Enemy.AimPoint.Position);
        s.F.Host.Pointer().Press(press);
        s.F.Host.Frame();
        var aim = s.Part.LastAimScreenPos;
        // On the edge: the aim meets the cover's top, a few pixels higher clears it.
        Assert.Equal("Cover", s.FirstHit(aim)?.GameObject.Name);
        Assert.NotEqual("Cover", s.FirstHit(aim + new Vector2(0, LevelPart.EdgePixels + 3))?.GameObject.Name);
        // Straight under where its body will be, not on its peeking head.
        Assert.True(MathF.Abs(aim.X - s.Screen(s.Enemy.StandingBodyPoint).X) < 3f, $"aim {aim}, standing body at {s.Screen(s.Enemy.StandingBodyPoint)}");

        // When it comes up, its body is right over the marker: a nudge up meets it.
        s.Enemy.ChangeAnimation(AnimationState.Aim);
        s.F.Host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Equal("BodyHit", s.FirstHit(aim + new Vector2(0, LevelPart.EdgePixels + 6))?.GameObject.Name);
        s.F.Host.Pointer().Release(press);
    }

    [Fact]
    public void BodyShotsTakeTheConfiguredHealthEach()
    {
        using var s = new Setup(AnimationState.Aim);
        var hp = s.Enemy.Config.HP;
        var damage = GameObject.FindObjectOfType<RemoteConfigsService>()!.GameConfigs.BulletsCollectionConfig!.GetById("PlayerBullet")!.Damage;
        var drops = new List<int>();
        var last = hp;
        s.Enemy.OnTakeDamage += () => { drops.Add(last - s.Enemy.CurHP); last = s.Enemy.CurHP; };
        var press = s.Screen(s.Enemy.AimPoint.Position);
        s.F.Host.Pointer().Press(press);
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.IsDead, TimeSpan.FromSeconds(10)));
        Assert.False(s.Enemy.KilledByHead);
        Assert.Equal(Enumerable.Repeat(damage, (hp + damage - 1) / damage), drops);
        s.F.Host.Pointer().Release(press);
    }

    [Fact]
    public void TheHeadReachedByDraggingKillsAtOnceAndSaysSo()
    {
        using var s = new Setup(AnimationState.Aim);
        var hp = s.Enemy.Config.HP;
        // The health before each hit taken: the last is the one the head hit found.
        var before = new List<int>();
        var last = hp;
        s.Enemy.OnTakeDamage += () => { before.Add(last); last = s.Enemy.CurHP; };
        var press = s.Screen(s.Enemy.AimPoint.Position);
        s.F.Host.Pointer().Press(press);
        s.F.Host.Frame();
        // The drag moves the aim by the finger's way: from the body to the head.
        var finger = press + (s.Screen(s.Enemy.HeadPoint) - s.Part.LastAimScreenPos);
        s.F.Host.Pointer().Move(finger);
        s.F.Host.Frame();
        Assert.Equal("HeadHit", s.FirstHit(s.Part.LastAimScreenPos)?.GameObject.Name);
        var popups = GameObject.FindObjectOfType<HitPopups>()!;
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.IsDead, TimeSpan.FromSeconds(5)));
        Assert.True(s.Enemy.KilledByHead);
        // Whatever a body shot fired before the drag took, the one head hit took all the rest.
        Assert.True(before[^1] > hp / 2, $"health {before[^1]} before the head hit");
        Assert.True(s.Enemy.CurHP <= 0);
        Assert.Equal(HitPopups.HeadshotText, popups.Text);
        s.F.Host.Frame();
        Assert.True(popups._label!.GameObject.ActiveInHierarchy);
        s.F.Host.Pointer().Release(finger);
    }
    [Fact]
    public void AFingerHeldStillWhereAHiddenHeadWillRiseHitsItWhenItComesUp()
    {
        using var s = new Setup(AnimationState.Aim);
        var head = s.Screen(s.Enemy.HeadPoint);
        s.Enemy.ChangeAnimation(AnimationState.Hide);
        s.F.Host.RunFor(TimeSpan.FromSeconds(0.5));
        var press = s.Screen(s.Enemy.AimPoint.Position);
        s.F.Host.Pointer().Press(press);
        s.F.Host.Frame();
        // Dragged up to where its head stands when it is up: over the cover, nothing of it there yet.
        var finger = press + (head - s.Part.LastAimScreenPos);
        s.F.Host.Pointer().Move(finger);
        s.F.Host.Frame();
        Assert.NotEqual("HeadHit", s.FirstHit(s.Part.LastAimScreenPos)?.GameObject.Name);
        // It comes up under the still finger: the shots find its head.
        s.Enemy.ChangeAnimation(AnimationState.Aim);
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.IsDead, TimeSpan.FromSeconds(5)), "a still finger over the risen head killed nothing");
        Assert.True(s.Enemy.KilledByHead);
        s.F.Host.Pointer().Release(finger);
    }
}
