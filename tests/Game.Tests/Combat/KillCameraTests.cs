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
    public void EveryFrameOfEveryKillCameraIsClearAndFramesTheDyingEnemy(string id) => EveryKillCamera(id);

    public static TheoryData<string> HandMadeLayouts => new(LevelCatalog.HandMade);

    // A 20:9 phone: the camera sees more above and below there, and the frame checks must follow.
    [Theory]
    [MemberData(nameof(HandMadeLayouts))]
    public void EveryKillCameraIsClearAndFramesTheDyingEnemyOnATallPhone(string id) => EveryKillCamera(id, 360, 800);

    private static void EveryKillCamera(string id, int width = 1080, int height = 1920)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        f.Host.Engine.GetService<Screen>().SetSize(width, height);
        f.Load();
        var b = f.Built!;
        var rig = b.CameraRig;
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
                SetOff(b.Player, barrel);
            }
            if (!last.IsDead) BodyKill(b.Player, last);
            var slowFrames = KillCameraWatch.EveryFrame(f.Host, rig, last, b.Player.Transform.Position, what);
            Assert.True(slowFrames >= 30, $"{what}: {slowFrames} frames in slow motion");
        }
        if (id == "BarrelYard") Assert.True(blasts > 0, "the barrel yard has a last enemy by a barrel");
    }

    internal static void BodyKill(PlayerShootController player, EnemyController enemy)
    {
        while (!enemy.IsDead) enemy._bodyHit[0].Hit(player, new RaycastHit(enemy.AimPoint.Position, -Vector3.UnitZ, 0, null!), 10);
    }

    internal static void SetOff(PlayerShootController player, ExplodableObject barrel) =>
        barrel.Hit(player, new RaycastHit(barrel.Transform.Position, Vector3.UnitY, 0, barrel.GetComponent<Collider>()!), 10);
}

/// <summary>Follows a kill camera to its end and checks each of its frames; returns how many ran in slow motion.</summary>
internal static class KillCameraWatch
{
    public static int EveryFrame(HeadlessHost host, CameraController rig, EnemyController last, Vector3 player, string what)
    {
        Assert.Equal(WatchType.Bullet, rig.WatchType);
        var camera = rig.Camera;
        var screen = host.Engine.GetService<Screen>();
        var time = host.Engine.Time;
        var reach = CameraController.NearPlaneReach(camera);
        var frames = 0;
        var slowFrames = 0;
        while (rig.WatchType == WatchType.Bullet)
        {
            host.Frame();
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
        return slowFrames;
    }
}

/// <summary>
/// A barrel's blast beside the last enemy, just in front of its cover on the player's side, with the
/// effects' random sequence set from each seed: the fireball and smoke spread differently every time,
/// often across every one of the usual close poses, and the kill camera stays clear of them all the same.
/// </summary>
public class KillCameraBlastSpreadTests
{
    private static LevelLayout BlastBesideTheLastEnemy()
    {
        var level = new LevelLayout();
        level.Paths["run0"] = [new Vector3(0, 0, 0), new Vector3(0, 0, 4)];
        var part = new LevelPartLayout { Path = "run0" };
        part.Enemies.Add(new EnemyLayout { At = new Vector3(2.4f, 0, 17) });
        part.Cover.Add(new PropLayout { At = new Vector3(2.4f, 0, 16), Size = new Vector3(1.8f, 1.3f, 0.6f) });
        part.Explodables.Add(new PropLayout { At = new Vector3(1, 0, 16.2f), Config = "Barrel" });
        // A second barrel on the enemy's other flank, set off by the first: fire on both sides of it.
        part.Explodables.Add(new PropLayout { At = new Vector3(3.2f, 0, 15.5f), Config = "Barrel" });
        level.Parts.Add(part);
        level.Paths["final"] = [new Vector3(0, 0, 4), new Vector3(0, 0, 10)];
        level.WinPath = "final";
        return level;
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(0, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void TheKillCameraStaysOutOfTheBlastWhateverItsSpread(int seed)
    {
        using var f = new LevelFixture(BlastBesideTheLastEnemy);
        f.Load();
        var b = f.Built!;
        var part = b.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(60)));
        var last = part._enemyControllers[^1];
        f.Host.Engine.GetService<EffectsSystem>().Random = new RandomSource(seed);
        KillCameraTests.SetOff(b.Player, part._explodableObjects[0]);
        Assert.True(last.KilledByBlast && part._explodableObjects.All(x => x.Exploded), "both barrels go off and the blast kills");
        KillCameraWatch.EveryFrame(f.Host, b.CameraRig, last, b.Player.Transform.Position, $"seed {seed}");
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
