using System.Buffers;

namespace Engine;

/// <summary>
/// What a contact pass needs to know about one kind of collider (3D or 2D): its shape and overlap
/// test, and how its listeners are told. Static members on a struct, so the pass is compiled for
/// each kind and calls them directly.
/// </summary>
internal interface IContactKind<TCollider, TShape, TPoint, TRecord>
    where TCollider : Component
    where TShape : struct
    where TRecord : class
{
    static abstract int Serial(TCollider c);
    static abstract bool IsTrigger(TCollider c);

    /// <summary>The collider's world shape; a kind that builds it anew stores it in <paramref name="scratch"/>.</summary>
    static abstract ref readonly TShape Shape(TCollider c, ref TShape scratch);

    /// <summary>Whether <paramref name="a"/> (the shape of <paramref name="ca"/>) and <paramref name="b"/> overlap, with the contact seen from each side.</summary>
    static abstract bool Overlap(TCollider ca, in TShape a, TCollider b, out TPoint onA, out TPoint onB);

    /// <summary>Whether the component listens to this kind's triggers or collisions.</summary>
    static abstract bool IsListener(Component c);

    /// <summary>Tells a trigger listener; other components are left alone.</summary>
    static abstract void TellTrigger(Component c, TCollider other, ContactStage stage);

    static abstract bool IsCollisionListener(Component c);
    static abstract TRecord NewRecord(TCollider self, TCollider other, TPoint[] contacts);

    /// <summary>Tells a component that <see cref="IsCollisionListener"/> accepted.</summary>
    static abstract void TellCollision(Component c, TRecord record, ContactStage stage);
}

/// <summary>
/// One frame's trigger and collision notifications for one kind of collider: every pair of live
/// colliders on different objects, one of which has a listener, is tested once per frame; Enter,
/// Stay and Exit follow from the pairs that touched in the frame before.
/// </summary>
internal sealed class ContactPass<TCollider, TShape, TPoint, TRecord, TKind>
    where TCollider : Component
    where TShape : struct
    where TRecord : class
    where TKind : struct, IContactKind<TCollider, TShape, TPoint, TRecord>
{
    private readonly EngineContext _engine;
    private readonly PairTracker<TCollider> _pairs = new();
    private readonly List<(TCollider A, TCollider B, bool Trigger)> _exits = new();

    public ContactPass(EngineContext engine) => _engine = engine;

    public void Step(List<TCollider> colliders, long frame)
    {
        var count = colliders.Count;
        for (var i = 0; i < count && i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled || !HasListener(a.GameObject)) continue;
            var scratch = default(TShape);
            ref readonly var sa = ref TKind.Shape(a, ref scratch);
            for (var j = 0; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (ReferenceEquals(a.GameObject, b.GameObject) || !b.IsActiveAndEnabled) continue;
                var key = PairTracker<TCollider>.Key(TKind.Serial(a), TKind.Serial(b));
                if (_pairs.SeenThisFrame(key, frame)) continue;
                if (!TKind.Overlap(a, sa, b, out var onA, out var onB)) continue;
                var trigger = TKind.IsTrigger(a) || TKind.IsTrigger(b);
                var stage = _pairs.Touch(key, a, b, trigger, frame);
                Deliver(a, b, trigger, stage, [onA]);
                Deliver(b, a, trigger, stage, [onB]);
            }
        }
        _pairs.TakeExits(frame, _exits);
        foreach (var (a, b, trigger) in _exits)
        {
            Deliver(a, b, trigger, ContactStage.Exit, []);
            Deliver(b, a, trigger, ContactStage.Exit, []);
        }
    }

    private static bool HasListener(GameObject go)
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && TKind.IsListener(c)) return true;
        }
        return false;
    }

    private void Deliver(TCollider self, TCollider other, bool trigger, ContactStage stage, TPoint[] contacts)
    {
        var listeners = RentListeners(self.GameObject, out var count);
        TRecord? record = null;
        for (var i = 0; i < count; i++)
        {
            var c = listeners[i];
            try
            {
                if (trigger) TKind.TellTrigger(c, other, stage);
                else if (TKind.IsCollisionListener(c)) TKind.TellCollision(c, record ??= TKind.NewRecord(self, other, contacts), stage);
            }
            catch (Exception e) { _engine.ReportUnhandled(e); }
        }
        ReturnListeners(listeners);
    }

    /// <summary>
    /// Copies the live components of an object into a pooled array first, so a callback that adds or
    /// removes components does not disturb the delivery; hand the array back with <see cref="ReturnListeners"/>.
    /// </summary>
    private static Component[] RentListeners(GameObject go, out int count)
    {
        count = 0;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return [];
        var list = go.Components;
        if (list.Count == 0) return [];
        var buffer = ArrayPool<Component>.Shared.Rent(list.Count);
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) buffer[count++] = list[i];
        return buffer;
    }

    private static void ReturnListeners(Component[] buffer)
    {
        if (buffer.Length == 0) return;
        ArrayPool<Component>.Shared.Return(buffer, clearArray: true);
    }
}

/// <summary>Contacts of 3D colliders.</summary>
internal struct Contacts3D : IContactKind<Collider, WorldShape, ContactPoint, Collision>
{
    public static int Serial(Collider c) => c.Serial;
    public static bool IsTrigger(Collider c) => c.IsTrigger;
    public static ref readonly WorldShape Shape(Collider c, ref WorldShape scratch) => ref c.Shape;

    public static bool Overlap(Collider ca, in WorldShape a, Collider b, out ContactPoint onA, out ContactPoint onB)
    {
        if (!Geometry.Overlap(a, b.Shape, out var point, out var normal, out var separation))
        {
            onA = onB = default;
            return false;
        }
        onA = new ContactPoint(point, normal, separation, ca, b);
        onB = new ContactPoint(point, -normal, separation, b, ca);
        return true;
    }

    public static bool IsListener(Component c) => c is ITriggerListener or ICollisionListener;

    public static void TellTrigger(Component c, Collider other, ContactStage stage)
    {
        if (c is not ITriggerListener t) return;
        if (stage == ContactStage.Enter) t.OnTriggerEnter(other);
        else if (stage == ContactStage.Stay) t.OnTriggerStay(other);
        else t.OnTriggerExit(other);
    }

    public static bool IsCollisionListener(Component c) => c is ICollisionListener;
    public static Collision NewRecord(Collider self, Collider other, ContactPoint[] contacts) => new(self, other, contacts);

    public static void TellCollision(Component c, Collision record, ContactStage stage)
    {
        var l = (ICollisionListener)c;
        if (stage == ContactStage.Enter) l.OnCollisionEnter(record);
        else if (stage == ContactStage.Stay) l.OnCollisionStay(record);
        else l.OnCollisionExit(record);
    }
}

/// <summary>Contacts of 2D colliders, whose shapes are built anew when asked for.</summary>
internal struct Contacts2D : IContactKind<Collider2D, WorldShape2D, ContactPoint2D, Collision2D>
{
    public static int Serial(Collider2D c) => c.Serial;
    public static bool IsTrigger(Collider2D c) => c.IsTrigger;

    public static ref readonly WorldShape2D Shape(Collider2D c, ref WorldShape2D scratch)
    {
        scratch = c.Shape;
        return ref scratch;
    }

    public static bool Overlap(Collider2D ca, in WorldShape2D a, Collider2D b, out ContactPoint2D onA, out ContactPoint2D onB)
    {
        if (!Geometry2D.Overlap(a, b.Shape, out var point, out var normal, out var separation))
        {
            onA = onB = default;
            return false;
        }
        onA = new ContactPoint2D(point, normal, separation, ca, b);
        onB = new ContactPoint2D(point, -normal, separation, b, ca);
        return true;
    }

    public static bool IsListener(Component c) => c is ITriggerListener2D or ICollisionListener2D;

    public static void TellTrigger(Component c, Collider2D other, ContactStage stage)
    {
        if (c is not ITriggerListener2D t) return;
        if (stage == ContactStage.Enter) t.OnTriggerEnter2D(other);
        else if (stage == ContactStage.Stay) t.OnTriggerStay2D(other);
        else t.OnTriggerExit2D(other);
    }

    public static bool IsCollisionListener(Component c) => c is ICollisionListener2D;
    public static Collision2D NewRecord(Collider2D self, Collider2D other, ContactPoint2D[] contacts) => new(self, other, contacts);

    public static void TellCollision(Component c, Collision2D record, ContactStage stage)
    {
        var l = (ICollisionListener2D)c;
        if (stage == ContactStage.Enter) l.OnCollisionEnter2D(record);
        else if (stage == ContactStage.Stay) l.OnCollisionStay2D(record);
        else l.OnCollisionExit2D(record);
    }
}
