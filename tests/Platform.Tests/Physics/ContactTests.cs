/*
 * Checks which contact messages colliders send, to whom and in what order, for triggers and solid
 * bodies in 3D and 2D. Contacts are worked out once per frame, so each test places bodies, steps
 * frames and compares the exact list of messages its Recorder gathered. Body and SphereZone build
 * the scenes. Moving, disabling or destroying a body between frames shows up only in the messages
 * of a later frame.
 */
using System.Numerics;
using Engine;
using static Platform.Tests.Support.SpaceAssert;

namespace Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Writes each message as a word plus the other collider's name, so a list comparison checks
    /// partner and order together. Messages it does not implement, such as the 2D stay of a
    /// collision, leave no entry.
    /// </summary>
    private sealed class Recorder : Component, ITriggerListener, ICollisionListener, ITriggerListener2D, ICollisionListener2D
    {
        public readonly List<string> Events = new();
        public Collision? LastCollision;

        public void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name}");
        public void OnTriggerStay(Collider other) => Events.Add($"stay {other.Name}");
        public void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}");
        /// <summary>
        /// Keeps the whole collision too, for the test that reads its contact data.
        /// </summary>
        public void OnCollisionEnter(Collision c) { LastCollision = c; Events.Add($"hit {c.Collider.Name}"); }
        public void OnCollisionStay(Collision c) => Events.Add($"touch {c.Collider.Name}");
        public void OnCollisionExit(Collision c) => Events.Add($"leave {c.Collider.Name}");
        public void OnTriggerEnter2D(Collider2D other) => Events.Add($"enter2d {other.Name}");
        public void OnTriggerStay2D(Collider2D other) => Events.Add($"stay2d {other.Name}");
        public void OnTriggerExit2D(Collider2D other) => Events.Add($"exit2d {other.Name}");
        public void OnCollisionEnter2D(Collision2D c) => Events.Add($"hit2d {c.Collider.Name}");
    }

    /// <summary>
    /// Places the object before adding the component, so a collider never exists at the origin
    /// first.
    /// </summary>
    private static T Body<T>(string name, Vector3 position) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    /// <summary>A unit trigger sphere named "zone" at the origin, and what it hears.</summary>
    private static Recorder SphereZone()
    {
        var zone = Body<SphereCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        return zone.GameObject.AddComponent<Recorder>();
    }

    [Fact]
    public void TriggerEntersStaysAndExitsAcrossFrames()
    {
        using var host = new HeadlessHost();
        var zone = Body<BoxCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        // The zone reaches x = 1. A mover of radius 0.5 spans 0.9 to 1.9 when at 1.4, which
        // overlaps, and starts at 2.5 when at 3, which does not.
        zone.Size = V(2, 2, 2);
        var rec = zone.GameObject.AddComponent<Recorder>();
        var mover = Body<SphereCollider>("mover", V(5, 0, 0));
        var moverRec = mover.GameObject.AddComponent<Recorder>();

        host.Frame();
        Assert.Empty(rec.Events);
        mover.Transform.Position = V(1.4f, 0, 0);
        // Three frames of overlap give one enter and two stays. Of the next two frames the first
        // gives the exit and the second nothing.
        host.RunFrames(3);
        mover.Transform.Position = V(3, 0, 0);
        host.RunFrames(2);
        Assert.Equal(new[] { "enter mover", "stay mover", "stay mover", "exit mover" }, rec.Events);
        // The mover is no trigger itself but hears the same messages, naming the zone.
        Assert.Equal(new[] { "enter zone", "stay zone", "stay zone", "exit zone" }, moverRec.Events);
    }

    [Fact]
    public void DisablingOrDestroyingEndsTheContact()
    {
        using var host = new HeadlessHost();
        var rec = SphereZone();
        var a = Body<SphereCollider>("a", V(0.5f, 0, 0));
        var b = Body<SphereCollider>("b", V(-0.5f, 0, 0));
        host.Frame();
        a.Enabled = false;
        b.GameObject.SetActive(false);
        host.Frame();
        // Disabling a collider and deactivating its object both end the contact with an ordinary
        // exit, in the order the contacts began.
        Assert.Equal(new[] { "enter a", "enter b", "exit a", "exit b" }, rec.Events);
        rec.Events.Clear();
        b.GameObject.SetActive(true);
        host.Frame();
        // Destroy waits for the frame end, so the contact is still reported as a stay once before
        // it exits.
        GameObject.Destroy(b.GameObject);
        host.RunFrames(2);
        Assert.Equal(new[] { "enter b", "stay b", "exit b" }, rec.Events);
    }

    [Fact]
    public void ExitsComeAfterTheFramesStays()
    {
        // A listener keeping one flag for "something touches" sees the exit last, as the flag's users expect.
        using var host = new HeadlessHost();
        var rec = SphereZone();
        var a = Body<SphereCollider>("a", V(0.5f, 0, 0));
        Body<SphereCollider>("b", V(-0.5f, 0, 0));
        host.Frame();
        rec.Events.Clear();
        a.Transform.Position = V(5, 0, 0);
        host.Frame();
        // Although a was the first to enter, its exit comes after b's stay.
        Assert.Equal(new[] { "stay b", "exit a" }, rec.Events);
    }

    [Fact]
    public void CollisionsCarryTheOtherColliderAndTheContact()
    {
        using var host = new HeadlessHost();
        var floor = Body<BoxCollider>("floor", Vector3.Zero);
        floor.Size = V(10, 1, 10);
        // The floor's top is at y = 0.5 and the ball's lowest point at 0.9 - 0.5 = 0.4, so they
        // overlap by 0.1, which reads as a separation of -0.1. The contact point lies on the
        // floor's top, and the normal points from the other collider towards the listener's own.
        var ball = Body<SphereCollider>("ball", V(1, 0.9f, 0));
        var rec = ball.GameObject.AddComponent<Recorder>();
        host.Frame();
        Assert.Equal(new[] { "hit floor" }, rec.Events);
        var c = rec.LastCollision!;
        Assert.Same(floor, c.Collider);
        Assert.Same(ball, c.ThisCollider);
        Assert.Equal(1, c.ContactCount);
        var contact = c.GetContact(0);
        Near(V(0, 1, 0), contact.Normal);
        Near(V(1, 0.5f, 0), contact.Point);
        Near(-0.1f, contact.Separation);
        ball.Transform.Position = V(1, 3, 0);
        host.Frame();
        Assert.Equal(new[] { "hit floor", "leave floor" }, rec.Events);
    }

    [Fact]
    public void CollidersOnTheSameObjectDoNotTouchEachOther()
    {
        using var host = new HeadlessHost();
        var body = Body<SphereCollider>("body", Vector3.Zero);
        // Both shapes are centred on the same spot and overlap fully, yet sharing an object rules
        // the pair out.
        body.GameObject.AddComponent<BoxCollider>();
        var rec = body.GameObject.AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void ErrorsInListenersAreReportedAndOthersStillHear()
    {
        using var host = new HeadlessHost();
        var zone = Body<SphereCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        // Added before the recorder, so the failing listener is already there when the recorder
        // joins. Its exception ends up in the host's error list instead of escaping from Frame,
        // and the recorder still gets its message.
        zone.GameObject.AddComponent<Thrower>();
        var rec = zone.GameObject.AddComponent<Recorder>();
        Body<SphereCollider>("a", V(0.5f, 0, 0));
        host.Frame();
        Assert.Single(host.UnhandledErrors);
        Assert.Equal(new[] { "enter a" }, rec.Events);
    }

    /// <summary>
    /// Implements only the enter message; the interface supplies bodies for the others.
    /// </summary>
    private sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TwoDimensionalContactsBetweenBoxesAndCircles()
    {
        using var host = new HeadlessHost();
        var zone = Body<BoxCollider2D>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector2(2, 2);
        var rec = zone.GameObject.AddComponent<Recorder>();
        var circle = Body<CircleCollider2D>("circle", V(1.4f, 0, 5)); // z does not matter in 2D
        // The zone's left side is at x = -1. The corner at about -1.89 stays outside; after the
        // move to -1.6 it reaches about -0.89 and enters. Unturned, the box would reach only -1.1
        // and miss.
        var turned = Body<BoxCollider2D>("turned", V(-2.6f, 0, 0));
        turned.Transform.EulerAngles = V(0, 0, 45); // its corner reaches x = -2.6 + 0.707
        var solid = Body<CircleCollider2D>("solid", V(0, 5, 0));
        var solidRec = solid.GameObject.AddComponent<Recorder>();
        // Its top is at y = 4.2 + 0.5 = 4.7, within reach of the solid circle above. Neither is a
        // trigger, so they report a hit, not an enter.
        Body<BoxCollider2D>("ground", V(0, 4.2f, 0));
        host.Frame();
        Assert.Equal(new[] { "enter2d circle" }, rec.Events);
        Assert.Equal(new[] { "hit2d ground" }, solidRec.Events);
        turned.Transform.Position = V(-1.6f, 0, 0);
        circle.Transform.Position = V(3, 0, 0);
        host.Frame();
        // Within one frame the new enter comes before the exit, and the first entry is left from
        // the frame before.
        Assert.Equal(new[] { "enter2d circle", "enter2d turned", "exit2d circle" }, rec.Events);
    }
}
