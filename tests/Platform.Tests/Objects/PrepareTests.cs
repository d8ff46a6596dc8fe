/*
 * Checks that preparing objects ahead of use changes nothing in how they play and takes the
 * allocations out of their first frames. Body builds an animated, rigged and trailing character
 * under an inactive root, Drive scripts its actions by frame number, and Play steps the host
 * through 90 frames, calling the given action before each one. Allocation is read from the current
 * thread's counter, so warm-up has to happen before the measured stretch. The last test covers
 * copies that a pool makes ahead.
 */
using System.Numerics;
using Engine;

namespace Platform.Tests.Objects;

public class PrepareTests
{
    // A body with an animator, a rig and a trail, under a root that is switched off as a later
    // fight's enemy waits.
    private static (GameObject Root, Animator Animator, Transform Hips, Transform Arm, TrailEffect Trail) Body(string name)
    {
        var root = new GameObject(name);
        // Off before the body is attached and given its components, so these are added under an
        // inactive root and come into play when Drive switches it on.
        root.SetActive(false);
        var body = new GameObject(name + " body");
        body.Transform.SetParent(root.Transform);
        var animator = body.AddComponent<Animator>();
        animator.Controller = CharacterRig.CreateController();
        var hips = new GameObject("hips");
        hips.Transform.SetParent(body.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(body.Transform);
        var rig = body.AddComponent<CharacterRig>();
        rig.Animator = animator;
        rig.Hips = hips.Transform;
        rig.RightArm = arm.Transform;
        var trail = body.AddComponent<TrailEffect>();
        trail.Lifetime = 0.5f;
        return (root, animator, hips.Transform, arm.Transform, trail);
    }

    private static void Play(HeadlessHost host, Action<int> frame)
    {
        // Twenty frames of 0.1 s, then seventy of 1/120 s, about 0.58 s. With a lifetime of 0.5 s
        // and a point a frame, a trail grows from about 5 points to about 60.
        for (var i = 0; i < 90; i++)
        {
            frame(i);
            // Long frames first, then short ones: the trail's ring has to hold more points later.
            host.Frame(TimeSpan.FromSeconds(i < 20 ? 0.1 : 1 / 120.0));
        }
    }

    private static void Drive((GameObject Root, Animator Animator, Transform Hips, Transform Arm, TrailEffect Trail) b, int frame)
    {
        if (frame == 0) b.Root.SetActive(true);
        if (frame == 10) b.Animator.SetBool("Aim", true);
        if (frame == 30) b.Animator.SetTrigger("Shoot");
        if (frame == 50) b.Animator.SetTrigger("Death");
        // Moves 0.2 along Z a frame, so that the trail has a path to follow.
        b.Root.Transform.Position = new Vector3(0, 0, frame * 0.2f);
    }

    [Fact]
    public void APreparedBodyPlaysFrameForFrameAsOneThatWasNot()
    {
        using var host = new HeadlessHost();
        var prepared = Body("prepared");
        // Called between the two bodies on purpose: it reaches "prepared" but not "plain", which
        // does not exist yet.
        host.Engine.Objects.PrepareAll();
        var plain = Body("plain");
        Play(host, i =>
        {
            Drive(prepared, i);
            Drive(plain, i);
            // The action runs before its frame, so at 0 neither body has been through one; from 1
            // on the results of frame i - 1 are compared.
            if (i == 0) return;
            Assert.Equal(plain.Hips.LocalPosition, prepared.Hips.LocalPosition);
            Assert.Equal(plain.Arm.LocalRotation, prepared.Arm.LocalRotation);
            Assert.Equal(plain.Trail.PointCount, prepared.Trail.PointCount);
            for (var p = 0; p < plain.Trail.PointCount; p++)
                Assert.Equal(plain.Trail.GetPoint(p).Position, prepared.Trail.GetPoint(p).Position);
        });
    }

    /// <summary>Each frame after the body was switched on (its systems' lists have room already) makes nothing.</summary>
    [Fact]
    public void APreparedBodyMakesNoGarbageAtItsFirstPosesAndPoints()
    {
        using var host = new HeadlessHost();
        // One body played first, so that the engine's own lists have grown to hold a body.
        var first = Body("first");
        Play(host, i => Drive(first, i));
        var prepared = Body("prepared");
        host.Engine.Objects.PrepareAll();
        // Made before the measuring starts, so that storing results allocates nothing.
        var bytes = new long[90];
        var last = GC.GetAllocatedBytesForCurrentThread();
        Play(host, i =>
        {
            // Read before Drive, while last is read after it: the difference covers the engine's
            // frame alone and leaves out what switching on or setting parameters costs. It belongs
            // to frame i - 1.
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (i > 0) bytes[i - 1] = now - last;
            Drive(prepared, i);
            last = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.True(bytes.All(b => b == 0), "frame:bytes " + string.Join(" ", bytes.Select((b, i) => (b, i)).Where(p => p.b != 0).Select(p => $"{p.i}:{p.b}")));
    }

    [Fact]
    public void ACopyMadeAheadByAPoolIsPreparedToo()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("bullet");
        template.AddComponent<TrailEffect>().Lifetime = 0.3f;
        var pool = new ObjectPool<TrailEffect>(template.GetComponent<TrailEffect>()!);
        // A first copy warms the effects system's list.
        var first = pool.Get(Vector3.Zero, Quaternion.Identity);
        host.RunFrames(3);
        pool.Prefill(2);
        var bullet = pool.Get(Vector3.Zero, Quaternion.Identity);
        // The frame in which the copy comes alive stays outside the measurement.
        host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            bullet.Transform.Position = new Vector3(0, 0, i);
            host.Frame(TimeSpan.FromSeconds(1 / 120.0));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the trail really grew while nothing was allocated: 0.3 s at 120 frames a
        // second leaves room for about 36 points.
        Assert.True(bullet.PointCount > 30);
        GC.KeepAlive(first);
    }
}
