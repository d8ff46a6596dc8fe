using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

public class ViewAndInputTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class Rig
    {
        public CameraController Controller = null!;
        public Transform Pivot = null!;
        public Transform Camera = null!;
        public Transform Player = null!;
    }

    private static Rig MakeRig(CombatFixture f, float speed = 5f)
    {
        var pivot = new GameObject("Pivot");
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(pivot.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 3, -6);
        var camera = cam.AddComponent<Camera>();
        var go = new GameObject("CameraRig");
        var rig = go.AddComponent<CameraController>();
        rig._aim = pivot.Transform;
        rig._camera = camera;
        rig._waichSpeed = speed;
        rig._sourceAimXpos = 1f;
        rig._sourceAimRotXpos = 20f;
        rig._enemyKillCameraPosition = new Vector3(0, 1, -2);
        rig._enemyKillAimRotXpos = 10f;
        var player = new GameObject("PlayerMark");
        player.Transform.Position = new Vector3(5, 0, 10);
        f.Frames(1);
        return new Rig { Controller = rig, Pivot = pivot.Transform, Camera = cam.Transform, Player = player.Transform };
    }

    /// <summary>A working rig (speed 10) that watches the player.</summary>
    private static Rig WatchingPlayer(CombatFixture f)
    {
        var rig = MakeRig(f, 10f);
        rig.Controller.Init(f.Configs);
        rig.Controller.ChangeWatchPoint(rig.Player, WatchType.Player);
        return rig;
    }

    [Fact]
    public void RigIsIdleWithoutTheConfigService()
    {
        using var f = new CombatFixture();
        var rig = MakeRig(f);
        rig.Controller.ChangeWatchPoint(rig.Player, WatchType.Player);
        f.Frames(10);
        Assert.Equal(Vector3.Zero, rig.Pivot.Position);
    }

    // The loop clamps frames to MaxDeltaTime; each case sets it, and the 0.25 s case lets the whole
    // frame through so that dt × speed exceeds 1 and the rig's own clamp is what lands the pivot.
    [Theory]
    [InlineData(5f, 0.02, 0.1f, 0.1f)]
    [InlineData(5f, 0.05, 0.25f, 0.1f)]
    [InlineData(10f, 0.1, 1f, 0.1f)]
    [InlineData(5f, 0.25, 1f, 0.5f)]
    public void PivotCoversItsFractionOfTheRemainingWayEachFrame(float speed, double frame, float fraction, float maxDelta)
    {
        using var f = new CombatFixture();
        f.Host.Engine.Time.MaxDeltaTime = maxDelta;
        var rig = MakeRig(f, speed);
        rig.Controller._remoteConfigsService = f.Configs;
        rig.Controller.ChangeWatchPoint(rig.Player, WatchType.Player);
        var goal = new Vector3(1f, 0, 10);

        f.Host.Frame(TimeSpan.FromSeconds(frame));
        Assert.Equal(goal.Z * fraction, rig.Pivot.Position.Z, 3);
        Assert.Equal(goal.X * fraction, rig.Pivot.Position.X, 3);
        f.Host.Frame(TimeSpan.FromSeconds(frame));
        var remaining = 1f - fraction;
        Assert.Equal(goal.Z * (1 - remaining * remaining), rig.Pivot.Position.Z, 3);
    }

    [Fact]
    public void FollowingThePlayerKeepsFixedXAndPitch()
    {
        using var f = new CombatFixture();
        var rig = WatchingPlayer(f);
        f.Seconds(3);
        Near(new Vector3(1f, 0, 10), rig.Pivot.Position);
        Assert.Equal(20f, rig.Pivot.EulerAngles.X, 2);
        Assert.Equal(0f, MathUtil.Wrap360(rig.Pivot.EulerAngles.Y + 0.001f), 1);
        rig.Player.Position = new Vector3(-4, 2, 30);
        f.Seconds(3);
        Near(new Vector3(1f, 2, 30), rig.Pivot.Position);
    }

    [Fact]
    public void WatchingNoneKeepsTheLastPositionAndReturnsTheCamera()
    {
        using var f = new CombatFixture();
        var rig = MakeRig(f, 10f);
        rig.Controller.Init(f.Configs);
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(3, 1, 20);
        rig.Controller.ChangeWatchPoint(enemy.Transform, WatchType.Bullet);
        f.Seconds(1.1);
        Near(new Vector3(0, 1, -2), rig.Camera.LocalPosition);

        rig.Controller.ChangeWatchPoint(null, WatchType.Player);
        Assert.Equal(new Vector3(3, 1, 20), rig.Controller.WatchPosition);
        f.Seconds(1.1);
        Near(new Vector3(0, 3, -6), rig.Camera.LocalPosition);
        Near(new Vector3(1, 1, 20), rig.Pivot.Position);
    }

    [Fact]
    public void EnemyDeathViewLastsTwoSecondsThenReturnsToThePlayer()
    {
        using var f = new CombatFixture();
        var rig = WatchingPlayer(f);
        var enemy = f.Enemy(new Vector3(-3, 0, 25));

        rig.Controller.ShowEnemyDeath(enemy);
        Assert.Equal(WatchType.Bullet, rig.Controller.WatchType);
        f.Seconds(1.95);
        Assert.Equal(WatchType.Bullet, rig.Controller.WatchType);
        Near(new Vector3(-3, 0, 25), rig.Pivot.Position);
        Near(new Vector3(0, 1, -2), rig.Camera.LocalPosition);

        f.Seconds(0.1);
        Assert.Equal(WatchType.Player, rig.Controller.WatchType);
        Assert.Same(rig.Player, rig.Controller.WatchPoint);
        f.Seconds(0.5);
        Assert.NotEqual(new Vector3(0, 3, -6), rig.Camera.LocalPosition);
        f.Seconds(0.55);
        Near(new Vector3(0, 3, -6), rig.Camera.LocalPosition);
    }

    [Fact]
    public void SecondDeathViewTakesOverAndTheFirstReturnsToThePlayerAtItsOwnMark()
    {
        using var f = new CombatFixture();
        var rig = WatchingPlayer(f);
        var first = f.Enemy(new Vector3(-3, 0, 25), "First");
        var second = f.Enemy(new Vector3(3, 0, 25), "Second");

        rig.Controller.ShowEnemyDeath(first);
        f.Seconds(1);
        rig.Controller.ShowEnemyDeath(second);
        Assert.Same(second.Transform, rig.Controller.WatchPoint);

        f.Seconds(1.05);
        Assert.Equal(WatchType.Player, rig.Controller.WatchType);
        Assert.Same(rig.Player, rig.Controller.WatchPoint);
        f.Seconds(1.5);
        Assert.Equal(WatchType.Player, rig.Controller.WatchType);
        Assert.Same(rig.Player, rig.Controller.WatchPoint);
    }

    [Fact]
    public void ChangedWatchDuringTheDeathViewStands()
    {
        using var f = new CombatFixture();
        var rig = WatchingPlayer(f);
        var enemy = f.Enemy(new Vector3(-3, 0, 25));
        rig.Controller.ShowEnemyDeath(enemy);
        f.Seconds(1);
        var near = new GameObject("Near").Transform;
        rig.Controller.ChangeWatchPoint(near, WatchType.PlayerNear);
        f.Seconds(1.5);
        Assert.Equal(WatchType.PlayerNear, rig.Controller.WatchType);
        Assert.Same(near, rig.Controller.WatchPoint);
    }

    [Fact]
    public void BlastShakesTheShakeRootAndLetsItSettle()
    {
        using var f = new CombatFixture();
        var rig = MakeRig(f);
        var root = new GameObject("Shake").Transform;
        rig.Controller._shakeRoot = root;
        rig.Controller.Shake();
        var moved = false;
        for (var i = 0; i < 10; i++) { f.Frames(1); moved |= root.LocalPosition != Vector3.Zero; }
        Assert.True(moved);
        f.Seconds(1);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
    }

    private static DragListener ScreenListener(bool force)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var rect = UiFactory.CreateStretched("DragArea", canvas);
        rect.GameObject.AddComponent<Image>();
        var listener = rect.GameObject.AddComponent<DragListener>();
        listener._ForcePointerDownDragStart = force;
        return listener;
    }

    private static List<string> Record(DragListener listener)
    {
        var log = new List<string>();
        listener.OnStartDragGraphic += p => log.Add($"start {p.X} {p.Y}");
        listener.OnPointerUnderGraphic += p => log.Add($"move {p.X} {p.Y}");
        listener.OnStopDragGraphic += p => log.Add($"stop {p.X} {p.Y}");
        return log;
    }

    [Theory]
    [InlineData(true, new[] { "start 100 200", "stop 100 200" })]
    [InlineData(false, new string[0])]
    public void TapStartsAndStopsOnlyWhenPressForcesTheDrag(bool force, string[] expected)
    {
        using var f = new CombatFixture();
        var listener = ScreenListener(force);
        var log = Record(listener);
        f.Host.Tap(new Vector2(100, 200));
        f.Frames(2);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void DragReportsStartMovesAndStopWithScreenPositions()
    {
        using var f = new CombatFixture();
        var listener = ScreenListener(force: false);
        var log = Record(listener);
        f.Host.Drag(new Vector2(100, 200), new Vector2(150, 200), 5);
        f.Frames(2);
        Assert.StartsWith("start ", log[0]);
        Assert.Equal("stop 150 200", log[^1]);
        Assert.Contains("move 150 200", log);
        Assert.All(log.Skip(1).SkipLast(1), e => Assert.StartsWith("move ", e));
    }

    [Fact]
    public void TriggerListenerClearsWhenAnyContactOfItsLayerEnds()
    {
        using var f = new CombatFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), 0);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var listener = zone.AddComponent<TriggerListener>();
        listener._layerMask = 5;
        var other = f.Box("Other", new Vector3(0.5f, 0, 0), Vector3.One, 6);
        f.Frames(2);
        Assert.False(listener.Collided);

        var a = f.Box("A", new Vector3(0.5f, 0, 0), Vector3.One, 5);
        var b = f.Box("B", new Vector3(-0.5f, 0, 0), Vector3.One, 5);
        f.Frames(1);
        Assert.True(listener.Collided);

        a.Transform.Position = new Vector3(10, 0, 0);
        f.Frames(1);
        Assert.False(listener.Collided);
        f.Frames(1);
        Assert.True(listener.Collided);
        GameObject.Destroy(other);
        GameObject.Destroy(b);
        f.Frames(2);
        Assert.False(listener.Collided);
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.1)]
    public void RotatorTurnsAQuarterPerSecondWhateverTheFrameRate(double frame)
    {
        using var f = new CombatFixture();
        var rotator = new GameObject("Spinner").AddComponent<Rotator>();
        rotator.Transform.LocalRotation = MathUtil.FromEulerDegrees(30, 0, 0);
        rotator.rotateSpeed = new Vector3(0, 90, 0);
        f.Frames(1, frame);
        var up = rotator.Transform.Up;
        var forward = rotator.Transform.Forward;
        f.Host.RunFor(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(frame));
        // A quarter turn about its own up axis: up stays, forward swings to the old right side.
        Near(up, rotator.Transform.Up);
        Near(Vector3.Cross(up, forward), rotator.Transform.Forward);
    }

    [Fact]
    public void ColliderHelperRelaysContacts()
    {
        using var f = new CombatFixture();
        var a = f.Box("A", Vector3.Zero, Vector3.One, 0);
        var helper = a.AddComponent<ColliderHelper>();
        var listener = a.AddComponent<ColliderListener>();
        var log = new List<string>();
        helper.OnCollisionEnterEvent += c => log.Add("enter " + c.GameObject.Name);
        helper.OnCollisionStayEvent += _ => log.Add("stay");
        helper.OnCollisionExitEvent += _ => log.Add("exit");
        helper.OnTriggerEnterEvent += c => log.Add("trigger " + c.GameObject.Name);
        listener.OnCollisionEnterEvent += _ => log.Add("listener");
        var b = f.Box("B", new Vector3(0.5f, 0, 0), Vector3.One, 0);
        f.Frames(2);
        b.Transform.Position = new Vector3(5, 0, 0);
        f.Frames(1);
        var t = f.Box("T", new Vector3(-0.5f, 0, 0), Vector3.One, 0);
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Frames(1);
        Assert.Equal(["enter B", "listener", "stay", "exit", "trigger T"], log);
    }

    [Fact]
    public void StateHooksRaiseOnEnterAndExit()
    {
        using var f = new CombatFixture();
        var controller = new AnimatorController();
        controller.AddBool("Aim");
        controller.AddState("Idle");
        controller.AddState("Aim").AddHook<AimingAnimBehaviour>().AddHook<AnimationEvent>(e => e.Id = "aim");
        controller.DefaultState = "Idle";
        controller.AddTransition("Idle", "Aim", AnimatorCondition.If("Aim"));
        controller.AddTransition("Aim", "Idle", AnimatorCondition.IfNot("Aim"));
        var animator = new GameObject("Character").AddComponent<Animator>();
        animator.Controller = controller;
        f.Frames(1);
        var log = new List<string>();
        var aiming = animator.GetHook<AimingAnimBehaviour>()!;
        var evt = animator.GetHook<AnimationEvent>()!;
        aiming.FireStarts += () => log.Add("starts");
        aiming.FireEnd += () => log.Add("end");
        evt.FireEnter += () => log.Add("enter " + evt.Id);
        evt.FireExit += () => log.Add("exit " + evt.Id);

        animator.SetBool("Aim", true);
        f.Frames(2);
        animator.SetBool("Aim", false);
        f.Frames(2);

        Assert.Equal(["starts", "enter aim", "end", "exit aim"], log);
    }

    // The level's camera as the window takes each shape in turn: a narrower screen than 9:16 keeps
    // its width and sees more above and below; 9:16 and wider keep the scene's field of view exactly.
    [Fact]
    public void LevelCameraKeepsTheTallWindowsWidthOnNarrowerScreens()
    {
        using var f = new LevelFixture();
        var screen = f.Host.Engine.GetService<Screen>();
        screen.SetSize(540, 960);
        f.Load();
        var camera = f.Built!.CameraRig.Camera;
        const float scene = 62f;
        Assert.Equal(scene, camera.FieldOfView);
        var width = HalfWidth(camera);
        foreach (var (w, h) in new[] { (360, 800), (1080, 2400), (540, 960), (360, 640), (1080, 1080), (360, 800) })
        {
            screen.SetSize(w, h);
            f.Host.Frame();
            if (w * 16 < h * 9)
            {
                Assert.Equal(width, HalfWidth(camera), 5);
                Assert.True(camera.FieldOfView > scene, $"{w}x{h}: {camera.FieldOfView}");
            }
            else Assert.Equal(scene, camera.FieldOfView);
        }
    }

    private static float HalfWidth(Camera camera) => MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f) * camera.Aspect;
}
