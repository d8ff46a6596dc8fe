using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

public class FeedbackTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitTakenKicksTheCameraOnlyWhenVibrationIsOn(bool vibro)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        Prefs.SetString("GameSettingsModel", $"{{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":{(vibro ? "true" : "false")}}}");
        f.Load();
        var rig = f.Built!.CameraRig;
        var camera = rig.Camera.Transform;
        var rest = camera.LocalRotation;

        f.Built.Player.Hit(f.Built.Player, default, 1);
        f.Host.Frame();
        Assert.Equal(vibro, rig.IsKicking);
        Assert.Equal(vibro, Quaternion.Dot(rest, camera.LocalRotation) < 0.99999f);

        f.Host.RunFor(TimeSpan.FromSeconds(CameraController.KickSeconds + 0.05));
        Assert.False(rig.IsKicking);
        Assert.True(Quaternion.Dot(rest, camera.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitsTakenAndBlastsShakeTheScreenOnlyWhenScreenShakeIsOn(bool shake)
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1);
            level.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(3, 0, 16), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            return level;
        });
        Prefs.SetString("GameSettingsModel", $"{{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":false,\"ShakeEnabled\":{(shake ? "true" : "false")}}}");
        f.Load();
        var root = f.Built!.CameraRig._shakeRoot!;
        var rest = root.LocalPosition;
        bool Shook(Action cause)
        {
            cause();
            var moved = false;
            for (var i = 0; i < 10; i++) { f.Host.Frame(); moved |= root.LocalPosition != rest; }
            f.Host.RunFor(TimeSpan.FromSeconds(1));
            Assert.Equal(rest, root.LocalPosition);
            return moved;
        }
        Assert.Equal(shake, Shook(() => f.Built.Player.Hit(f.Built.Player, default, 1)));
        var barrel = f.Built.Parts[0]._explodableObjects.Single();
        Assert.Equal(shake, Shook(() => barrel.Hit(f.Built.Player, new RaycastHit(barrel.Transform.Position, Vector3.UnitY, 0, null!), 1)));
    }

    [Fact]
    public void ABarrelBlastThatKillsTwoEnemiesCountsTwoKills()
    {
        using var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1, enemiesPerPart: 2);
            level.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(0, 0, 16), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            return level;
        });
        f.Load();
        var part = f.Built!.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));
        var deaths = 0;
        foreach (var e in part._enemyControllers) e.OnDeath += _ => deaths++;

        var barrel = part._explodableObjects.Single();
        barrel.Hit(f.Built.Player, new RaycastHit(barrel.Transform.Position, Vector3.UnitY, 0, null!), 1);

        Assert.Equal(0, part.CountAliveEnemies);
        Assert.True(deaths > 2, "each enemy's two zones are in the blast, so each dies twice");
        Assert.Equal(2, f.Built.Logic.EnemyKills);
        f.Host.Frame();
        Assert.Equal("2", GameObject.FindObjectOfType<KillsCounterUI>()!._counter!.Text);
    }

    [Fact]
    public void TheKillCameraLooksAtTheLastEnemyPastItsCover()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var part = f.Built!.Parts[0];
        var rig = f.Built.CameraRig;
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        var enemy = part._enemyControllers.Single().Transform.Position;
        // Straight on, as authored, the cover stands in the way.
        var authored = rig.KillCameraPosition(enemy, MathUtil.FromEulerDegrees(rig._enemyKillAimRotXpos, 0, 0));
        Assert.NotNull(Blocker(authored, enemy + new Vector3(0, 0.5f, 0)));

        AssertKillCameraShowsTheKill(f, part, "one fight");
    }

    public static TheoryData<string> ShippedLayouts => new(LevelCatalog.HandMade);

    [Theory]
    [MemberData(nameof(ShippedLayouts))]
    public void EveryKillCameraOfAShippedLevelShowsTheFallenEnemyWithNothingInFront(string id)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource(id)));
        f.Load();
        for (var i = 0; i < f.Built!.Parts.Count; i++)
        {
            var part = f.Built.Parts[i];
            if (part._enemyControllers.Count == 0) continue;
            Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(60)), $"{id}: fight {i + 1} never started");
            AssertKillCameraShowsTheKill(f, part, $"{id} fight {i + 1}");
            Assert.True(f.Host.RunUntil(() => f.Built.CameraRig.WatchType != WatchType.Bullet, TimeSpan.FromSeconds(5)));
        }
    }

    [Fact]
    public void TheSwingToTheCloseUpKeepsTheCoverBesideTheRouteOutOfTheNearView()
    {
        // The first fight of the mirror hall: the nearest close-up clear once settled swings in past
        // cover that fills the near view on the way; another view keeps it out on the way as well.
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(LevelCatalog.Resource("MirrorHall")));
        f.Load();
        var part = f.Built!.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(60)));
        AssertKillCameraShowsTheKill(f, part, "MirrorHall fight 1", nearViewOnTheWay: true);
    }

    private static readonly int s_sightBlockers =
        LevelLayers.Mask(LevelLayers.Default, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral);

    /// <summary>The first thing other than the floor on the straight way between two points.</summary>
    private static Collider? Blocker(Vector3 from, Vector3 to)
    {
        var way = to - from;
        return Physics.RaycastAll(new Ray(from, Vector3.Normalize(way)), way.Length(), s_sightBlockers, QueryTriggerInteraction.Ignore)
            .Where(h => h.Collider.GameObject.Name != "Floor").OrderBy(h => h.Distance).FirstOrDefault().Collider;
    }

    /// <summary>
    /// Kills the fight's enemies and checks the camera as drawn, on its swing to the close-up and once
    /// settled: the falling body and head are on screen with nothing between them and the camera and,
    /// settled (or also on the way when asked), rays over the whole view meet nothing but floor in the
    /// nearer half of the way.
    /// </summary>
    private static void AssertKillCameraShowsTheKill(LevelFixture f, LevelPart part, string what, bool nearViewOnTheWay = false)
    {
        var rig = f.Built!.CameraRig;
        var last = part._enemyControllers[^1];
        LevelFixture.KillAll(part);
        Assert.Equal(WatchType.Bullet, rig.WatchType);
        var camera = rig.Camera;
        var screen = f.Host.Engine.GetService<Screen>();
        void AssertInSight(string when, bool nearView)
        {
            var eye = camera.Transform.Position;
            foreach (var (name, point) in new[] { ("body", last.AimPoint.Position), ("head", last._headHit!.Transform.Position) })
            {
                var blocker = Blocker(eye, point);
                Assert.True(blocker == null, $"{what}, {when}: {blocker?.GameObject.Name} hides the {name} from view {rig.KillViewAngles} (shot {rig.LastKillShot})");
                var seen = camera.WorldToScreenPoint(point);
                Assert.True(seen.Z > 0 && seen.X > 0 && seen.X < screen.Width && seen.Y > 0 && seen.Y < screen.Height,
                    $"{what}, {when}: the {name} is at {seen} on a {screen.Width}x{screen.Height} screen");
            }
            if (!nearView) return;
            var near = 0.5f * Vector3.Distance(eye, last.AimPoint.Position);
            for (var x = 0.02f; x < 1; x += 0.12f)
            for (var y = 0.02f; y < 1; y += 0.12f)
            {
                var ray = camera.ScreenPointToRay(new Vector2(x * screen.Width, y * screen.Height));
                var blocker = Blocker(eye, eye + ray.Direction * near);
                Assert.True(blocker == null, $"{what}, {when}: {blocker?.GameObject.Name} fills the near view at ({x:F2}, {y:F2}) from view {rig.KillViewAngles} (shot {rig.LastKillShot})");
            }
        }
        // Already on the swing there, once the camera is close, the fall is in sight (a view with
        // nothing near on the way is preferred, but the route's own walls may leave none).
        f.Host.RunFor(TimeSpan.FromSeconds(0.55));
        AssertInSight("on the way", nearViewOnTheWay);
        f.Host.RunFor(TimeSpan.FromSeconds(0.95));
        Assert.Equal(WatchType.Bullet, rig.WatchType);
        AssertInSight("settled", nearView: true);
    }

    [Fact]
    public void AutoplayKillsAnEnemyBehindAWallWithABankShotOffTheMirror()
    {
        using var f = new LevelFixture(() =>
        {
            var level = new LevelLayout();
            level.Paths["run0"] = [new Vector3(0, 0, 0), new Vector3(0, 0, 4)];
            level.Paths["final"] = [new Vector3(0, 0, 4), new Vector3(0, 0, 8)];
            level.WinPath = "final";
            var part = new LevelPartLayout { Path = "run0" };
            part.Enemies.Add(new EnemyLayout { At = new Vector3(0, 0, 16) });
            part.Walls.Add(new PropLayout { At = new Vector3(0, 0, 12), Size = new Vector3(2, 3.5f, 0.5f) });
            part.Mirrors.Add(new PropLayout { At = new Vector3(2.8f, 0, 10), Size = new Vector3(0.2f, 3, 5) });
            level.Parts.Add(part);
            return level;
        });
        var glances = 0;
        f.Host.Engine.GetService<AudioSystem>().Played += p => glances += p.Clip.Name == "mirror-glance" ? 1 : 0;
        f.Load();
        var fight = f.Built!.Parts[0];
        Assert.True(f.Host.RunUntil(() => fight.IsFighting, TimeSpan.FromSeconds(10)));
        var enemy = fight._enemyControllers.Single();
        var camera = f.Built.CameraRig.Camera;
        foreach (var point in new[] { enemy.AimPoint.Position, enemy._headHit!.Transform.Position })
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(point) with { Z = 0 });
            Assert.True(Physics.Raycast(ray, out var hit, 100f, fight._playerTargetLayers));
            Assert.Equal("Wall", hit.GameObject.Name);
        }

        var driver = f.Autoplay();
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(1)), driver.Summary());
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);
        Assert.True(enemy.IsDead);
        Assert.True(driver.BankShots > 0);
        Assert.True(glances > 0);
    }

    [Theory]
    [InlineData("levels/GameLevel")]
    [InlineData("levels/Gauntlet")]
    [InlineData("levels/MirrorHall")]
    [InlineData("levels/Patrols")]
    public void EveryMirrorIsWellOnScreenDuringItsFightOnAPortraitWindow(string level)
    {
        using var f = new LevelFixture(() => LevelLayoutLoader.Load(level));
        var layout = LevelLayoutLoader.Load(level);
        f.Host.Engine.GetService<Screen>().SetSize(540, 960);
        f.Load();
        var driver = f.Autoplay();
        var mirrors = GameObject.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.Layer == LevelLayers.Mirror).ToList();
        var camera = f.Built!.CameraRig.Camera;
        for (var i = 0; i < layout.Parts.Count; i++)
        {
            if (layout.Parts[i].Mirrors.Count == 0) continue;
            var part = f.Built.Parts[i];
            Assert.True(f.Host.RunUntil(() => part.IsFighting || part.CountAliveEnemies == 0, TimeSpan.FromMinutes(2)), $"part {i}: {driver.Summary()}");
            // Stray shots may have cleared a part before the player gets there: then it has no fight to look at.
            if (!part.IsFighting) continue;
            f.Host.RunFor(TimeSpan.FromSeconds(0.3));
            foreach (var m in layout.Parts[i].Mirrors)
            {
                var mirror = mirrors.Single(c => Vector3.Distance(c.Transform.Position, m.At) < 0.01f);
                var shown = ShownSize(camera, mirror, new Vector2(540, 960));
                Assert.True(shown.X > 540 * 0.1f && shown.Y > 960 * 0.1f, $"{level} part {i}: the mirror at {m.At} shows {shown} of 540 x 960");
            }
        }
    }

    /// <summary>The size on the screen of the part of a box that falls within it.</summary>
    private static Vector2 ShownSize(Camera camera, BoxCollider box, Vector2 screen)
    {
        var t = box.Transform;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var y in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    var p = camera.WorldToScreenPoint(t.TransformPoint(box.Center + box.Size * new Vector3(x, y, z)));
                    if (p.Z <= 0) return Vector2.Zero;
                    var clipped = Vector2.Clamp(new Vector2(p.X, p.Y), Vector2.Zero, screen);
                    (min, max) = (Vector2.Min(min, clipped), Vector2.Max(max, clipped));
                }
        return max - min;
    }
}
