using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// Where the player's shots and laser go through real presses in a fight: a tap fires, the laser
/// bounces off a mirror to what the shot meets next, and someone to rescue in the way stops both
/// (the hit loses that rescue, and the win card says so).
/// </summary>
public class ShotPathTests
{
    /// <summary>One fight from the stop at z 4: an enemy at z 16 behind cover, and what the test adds.</summary>
    private sealed class Fight : IDisposable
    {
        public readonly LevelFixture F;
        public readonly LevelPart Part;
        public readonly EnemyController Enemy;
        public readonly PlayerShootController Player;
        public int Shots;

        public Fight(Action<LevelPartLayout>? add = null)
        {
            F = new LevelFixture(() =>
            {
                var layout = LevelFixture.Layout(1);
                add?.Invoke(layout.Parts[0]);
                return layout;
            });
            F.Load();
            Part = F.Built!.Parts[0];
            Player = F.Built.Player;
            Assert.True(F.Host.RunUntil(() => Part.IsFighting, TimeSpan.FromSeconds(10)));
            GameObject.FindObjectOfType<RemoteConfigsService>()!.GameConfigs.ShootersCollectionConfig!.GetById("Player")!.AimRandomRadius = 0;
            Enemy = Part._enemyControllers.Single();
            // Standing up and holding its fire, its hit zones on as in a fight.
            Enemy.StopShooting();
            foreach (var body in Enemy._bodyHit) body.GameObject.SetActive(true);
            Enemy.ChangeAnimation(AnimationState.Aim);
            F.Host.RunFor(TimeSpan.FromSeconds(0.5));
            Player.OnShoot += () => Shots++;
        }

        public Vector2 Screen(Vector3 world)
        {
            var p = F.Built!.CameraRig.Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public Vector2 OnEnemy => Screen(Enemy.AimPoint.Position);

        public LineEffect Laser => Player._laserPointer!;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ATapInOneFrameOnAnEnemyFiresAShotThatHitsIt()
    {
        using var s = new Fight();
        var hp = s.Enemy.CurHP;
        s.F.Host.Pointer().Press(s.OnEnemy);
        s.F.Host.Pointer().Release(s.OnEnemy);
        s.F.Host.Frame();
        Assert.Equal(1, s.Shots);
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.CurHP < hp, TimeSpan.FromSeconds(2)), "the tap's shot never reached the enemy");
        Assert.Equal(1, s.Shots);

        // A held press fires its sequences; its release adds nothing.
        s.F.Host.Pointer().Press(s.OnEnemy);
        Assert.True(s.F.Host.RunUntil(() => s.Shots > 2, TimeSpan.FromSeconds(3)));
        var held = s.Shots;
        s.F.Host.Pointer().Release(s.OnEnemy);
        s.F.Host.Frame();
        Assert.Equal(held, s.Shots);
    }

    [Fact]
    public void TheLaserAimedAtAMirrorFollowsTheBounceOntoTheEnemyTheShotsThenHit()
    {
        // A mirror on the right facing the route (its face at x 2.9, normal -X), placed so a shot
        // at it from the stop bounces onto the enemy over its cover.
        using var s = new Fight(p => p.Mirrors.Add(new PropLayout { At = new Vector3(3, 0, 9.5f), Size = new Vector3(0.2f, 3.2f, 4.5f) }));
        var face = new Vector3(2.9f, 1.6f, 9.5f);
        s.F.Host.Pointer().Press(s.OnEnemy);
        s.F.Host.Frame();
        Assert.Equal(2, s.Laser.PositionCount);
        // Dragged from where the press put the aim onto the mirror.
        var from = s.OnEnemy;
        var to = from + (s.Screen(face) - s.Part.LastAimScreenPos);
        s.F.Host.Pointer().Move(to);
        s.F.Host.Frame();
        var hp = s.Enemy.CurHP;

        Assert.Equal(3, s.Laser.PositionCount);
        // A bank shot is a live aim: the marker stays red on the mirror.
        Assert.True(s.Part._targetImage!.GameObject.GetComponent<AimMarkerCue>()!.Live);
        var muzzle = s.Laser.GetPosition(0);
        var bounce = s.Laser.GetPosition(1);
        Assert.InRange(bounce.X, 2.85f, 2.95f);
        var inward = Vector3.Normalize(bounce - muzzle);
        var onward = Vector3.Normalize(s.Laser.GetPosition(2) - bounce);
        Assert.True(Vector3.Distance(onward, Vector3.Reflect(inward, -Vector3.UnitX)) < 0.01f, $"went on along {onward}");
        // It ends on the enemy, and the shots fired at the mirror land there.
        Assert.True(Physics.Raycast(bounce + onward * 0.05f, onward, out var hit, 50f), $"laser {string.Join(" ", s.Laser.Points)}");
        Assert.Same(s.Enemy, hit.GameObject.GetComponentInParent<EnemyController>());
        Assert.True(Vector3.Distance(hit.Point, s.Laser.GetPosition(2)) < 0.1f);
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.CurHP < hp, TimeSpan.FromSeconds(3)), "the bank shot never reached the enemy");
        s.F.Host.Pointer().Release(to);
    }

    [Fact]
    public void TheMarkerIsGreyWhileTheAimRestsOnCoverAndRedOnceItIsOnTheEnemy()
    {
        using var s = new Fight();
        s.Enemy.ChangeAnimation(AnimationState.Hide);
        s.F.Host.RunFor(TimeSpan.FromSeconds(0.5));
        var cue = s.Part._targetImage!.GameObject.GetComponent<AimMarkerCue>()!;
        var bars = cue._bars;
        Assert.Equal(4, bars.Length);
        // Pressed on the hidden enemy, the aim rests on its cover's top edge.
        s.F.Host.Pointer().Press(s.OnEnemy);
        s.F.Host.Frame();
        Assert.Equal("Cover", s.Player.TargetTransform?.GameObject.Name);
        Assert.False(cue.Live);
        Assert.All(bars, b => Assert.Equal(cue._waiting, b.Color));
        // Up, once it stands: the aim meets its body and the marker turns red.
        s.Enemy.ChangeAnimation(AnimationState.Aim);
        s.F.Host.RunFor(TimeSpan.FromSeconds(0.5));
        var up = s.OnEnemy + new Vector2(0, 30);
        s.F.Host.Pointer().Move(up);
        s.F.Host.Frame();
        Assert.NotNull(s.Player.TargetTransform?.GameObject.GetComponentInParent<EnemyController>());
        Assert.True(cue.Live);
        Assert.All(bars, b => Assert.Equal(cue._live, b.Color));
        s.F.Host.Pointer().Release(up);
    }

    /// <summary>Someone to rescue standing on the line from the muzzle to the enemy's body, under the camera's view of it.</summary>
    private static void RescueInTheWay(LevelPartLayout part) => part.Rescues.Add(new PropLayout { At = new Vector3(0, 0, 9), Yaw = 180 });

    [Fact]
    public void AShotAtAnEnemyBehindSomeoneToRescueStopsThereAndLosesThem()
    {
        using var s = new Fight(RescueInTheWay);
        var rescue = s.F.Built!.Logic._rescues.Single();
        var hp = s.Enemy.CurHP;
        s.F.Host.Pointer().Press(s.OnEnemy);
        s.F.Host.Frame();
        // The aim is on the enemy (the view passes over the person), the laser ends at the person.
        var end = s.Laser.GetPosition(s.Laser.PositionCount - 1);
        Assert.InRange(end.Z, 8.7f, 9.05f);

        Assert.True(s.F.Host.RunUntil(() => rescue.IsLost, TimeSpan.FromSeconds(3)), "no shot stopped at the person");
        Assert.Equal(hp, s.Enemy.CurHP);
        // Fallen, the person no longer stands in the way: the next shots reach the enemy.
        Assert.True(s.F.Host.RunUntil(() => s.Enemy.CurHP < hp, TimeSpan.FromSeconds(3)));
        s.F.Host.Pointer().Release(s.OnEnemy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWinCardSaysWhenTheFireHitSomeoneToRescue(bool hit)
    {
        using var s = new Fight(RescueInTheWay);
        var rescue = s.F.Built!.Logic._rescues.Single();
        if (hit) rescue.Hit(s.Player, default, 10);
        LevelFixture.KillAll(s.Part);
        Assert.True(s.F.Host.RunUntil(() => s.F.Shown<WinScreen>(), TimeSpan.FromSeconds(60)));
        var lost = s.F.Built.Win._rescuesLostText!;
        Assert.Equal(hit, lost.GameObject.ActiveInHierarchy);
        if (hit) Assert.Equal("1 RESCUE LOST", lost.Text);
        // A lost person is not rescued by running past: the count shows only the others.
        Assert.Equal(hit ? "0" : "1", s.F.Built.Win._collectedNeutralsText!.Text);
    }
}
