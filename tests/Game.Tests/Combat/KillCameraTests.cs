using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

/// <summary>
/// The kill camera of every fight of the shipped levels, frame by frame over its whole move: its near
/// plane touches no collider, no body and no effect, the dying enemy's head and chest are in the frame,
/// it stands on the player's side, and it runs in slow motion at first.
/// </summary>
public class KillCameraTests
{
    public static TheoryData<string> ShippedLayouts => new(LevelCatalog.Ids);

    [Theory]
    [MemberData(nameof(ShippedLayouts))]
    public void EveryFrameOfEveryKillCameraIsClearAndFramesTheDyingEnemy(string id)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        f.Load();
        var b = f.Built!;
        var rig = b.CameraRig;
        var camera = rig.Camera;
        var screen = f.Host.Engine.GetService<Screen>();
        var time = f.Host.Engine.Time;
        var reach = CameraController.NearPlaneReach(camera);
        var blasts = 0;
        for (var i = 0; i < b.Parts.Count; i++)
        {
            var part = b.Parts[i];
            if (part._enemyControllers.Count == 0) continue;
            var what = $"{id} fight {i + 1}";
            Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(60)), $"{what} never started");
            var last = part._enemyControllers[^1];
            foreach (var e in part._enemyControllers.Take(part._enemyControllers.Count - 1)) BodyKill(b.Player, e);
            // Where a barrel's blast reaches the last enemy, it dies in the blast, so the smoke is about.
            var barrel = part._explodableObjects.FirstOrDefault(x => !x.Exploded && Vector3.Distance(x.Transform.Position, last.Transform.Position) < 3f);
            if (barrel != null)
            {
                blasts++;
                barrel.Hit(b.Player, new RaycastHit(barrel.Transform.Position, Vector3.UnitY, 0, barrel.GetComponent<Collider>()!), 10);
            }
            if (!last.IsDead) BodyKill(b.Player, last);
            Assert.Equal(WatchType.Bullet, rig.WatchType);
            var player = b.Player.Transform.Position;
            var frames = 0;
            var slowFrames = 0;
            while (rig.WatchType == WatchType.Bullet)
            {
                f.Host.Frame();
                frames++;
                if (time.DeltaTime < time.UnscaledDeltaTime * 0.5f) slowFrames++;
                if (rig.WatchType != WatchType.Bullet) break;
                var eye = camera.Transform.Position;
                var when = $"{what}, frame {frames} (shot {rig.LastKillShot})";
                var touched = Physics.OverlapSphere(eye, reach, LayerMask.All, QueryTriggerInteraction.Collide);
                Assert.True(touched.Length == 0, $"{when}: the near plane is in {string.Join(", ", touched.Select(c => c.GameObject.Name))}");
                foreach (var body in GameObject.FindObjectsOfType<CharacterRig>())
                {
                    var feet = body.Transform.Position;
                    var d = CameraController.SegmentDistance(eye, eye, feet, feet + new Vector3(0, CameraController.BodyHeight, 0));
                    Assert.True(d > reach + 0.3f, $"{when}: the camera is {d:0.00} from {body.GameObject.Transform.Parent?.GameObject.Name}'s body");
                }
                foreach (var effect in GameObject.FindObjectsOfType<ParticleEffect>())
                foreach (var particle in effect.Particles)
                    Assert.True(Vector3.Distance(eye, particle.Position) > reach + particle.Size,
                        $"{when}: the camera is inside {effect.GameObject.Name}");
                foreach (var (name, point) in new[] { ("chest", last.AimPoint.Position), ("head", last.HeadPoint) })
                {
                    var seen = camera.WorldToScreenPoint(point);
                    Assert.True(seen.Z > camera.NearClipPlane && seen.X > 0 && seen.X < screen.Width && seen.Y > 0 && seen.Y < screen.Height,
                        $"{when}: the {name} is at {seen} on a {screen.Width}x{screen.Height} screen");
                }
                // From the player's side of the enemy.
                Assert.True(Vector3.Dot((eye - last.Transform.Position) with { Y = 0 }, (player - last.Transform.Position) with { Y = 0 }) > 0,
                    $"{when}: the camera at {eye} is behind the enemy from the player at {player}");
            }
            Assert.True(slowFrames >= 30, $"{what}: {slowFrames} frames in slow motion");
        }
        if (id == "BarrelYard") Assert.True(blasts > 0, "the barrel yard has a last enemy by a barrel");
    }

    private static void BodyKill(PlayerShootController player, EnemyController enemy)
    {
        while (!enemy.IsDead) enemy._bodyHit[0].Hit(player, new RaycastHit(enemy.AimPoint.Position, -Vector3.UnitZ, 0, null!), 10);
    }
}

public class KillCameraLateBlastTests
{
    [Fact]
    public void ABlastThatStartsDuringTheKillCameraNeverReachesIt()
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(LevelCatalog.Ids[0])));
        f.Load();
        var b = f.Built!;
        var rig = b.CameraRig;
        var camera = rig.Camera;
        var reach = CameraController.NearPlaneReach(camera);
        var part = b.Parts.First(p => p._enemyControllers.Count > 0);
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(60)));
        foreach (var e in part._enemyControllers)
            while (!e.IsDead) e._bodyHit[0].Hit(b.Player, new RaycastHit(e.AimPoint.Position, -Vector3.UnitZ, 0, null!), 10);
        Assert.Equal(WatchType.Bullet, rig.WatchType);
        var first = rig.LastKillShot;
        for (var i = 0; i < 5; i++) f.Host.Frame();
        // A fireball just beside where the camera is heading, after the shot was chosen.
        var end = rig.KillEye(first, 1f - CameraController.KillDollyIn);
        var blast = new GameObject("LateBlast");
        blast.Transform.Position = end + Vector3.Normalize(Vector3.Cross(end - first.Focus, Vector3.UnitY)) * 2.2f - new Vector3(0, 0.6f, 0);
        EffectLook.Explosion(blast.Transform).Play(true);
        while (rig.WatchType == WatchType.Bullet)
        {
            f.Host.Frame();
            var eye = camera.Transform.Position;
            foreach (var effect in GameObject.FindObjectsOfType<ParticleEffect>())
            foreach (var particle in effect.Particles)
                Assert.True(Vector3.Distance(eye, particle.Position) > reach + particle.Size, $"the camera is inside {effect.GameObject.Name}");
        }
        Assert.NotEqual(first.Turn, rig.LastKillShot.Turn);
    }
}
