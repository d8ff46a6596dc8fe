using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D collision shape in the XY plane of the world: the object's position gives x and y, its
/// turn about Z the angle. Only contacts are computed for 2D colliders (no queries).
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private bool _isTrigger;

    internal int Serial;

    /// <summary>Centre of the shape in the object's local space (x, y).</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    internal WorldShape2D Shape
    {
        get
        {
            var t = Transform;
            var c = t.TransformPoint(new Vector3(_offset, 0));
            var right = t.Right;
            var angle = MathF.Atan2(right.Y, right.X);
            return BuildShape(new Vector2(c.X, c.Y), angle, t.LossyScale);
        }
    }

    private protected abstract WorldShape2D BuildShape(Vector2 center, float angle, Vector3 scale);

    protected internal override void OnEnable() => Engine.GetService<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => Engine.GetService<PhysicsWorld>().Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> (default 1 x 1), turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override WorldShape2D BuildShape(Vector2 center, float angle, Vector3 scale) =>
        WorldShape2D.Box(center, angle, Vector2.Abs(Size * new Vector2(scale.X, scale.Y)) * 0.5f);
}

/// <summary>A circle of <see cref="Radius"/> (default 0.5), scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override WorldShape2D BuildShape(Vector2 center, float angle, Vector3 scale) =>
        WorldShape2D.Circle(center, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
}

/// <summary>2D trigger contacts; same rules and timing as <see cref="ITriggerListener"/>.</summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>2D collision contacts; same rules and timing as <see cref="ICollisionListener"/>.</summary>
public interface ICollisionListener2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionStay2D(Collision2D collision) { }
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>One point of a 2D contact; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation, Collider2D ThisCollider, Collider2D OtherCollider);

/// <summary>The 2D collision record: the other collider, its object and transform, and the contact (none on exit).</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D thisCollider, Collider2D other, ContactPoint2D[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _contacts = contacts;
    }

    public Collider2D Collider { get; }
    public Collider2D ThisCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public int ContactCount => _contacts.Length;
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;
    public ContactPoint2D GetContact(int index) => _contacts[index];
}

internal readonly struct WorldShape2D
{
    public readonly bool IsBox;
    public readonly Vector2 Center;
    public readonly Vector2 AxisX, AxisY;
    public readonly Vector2 HalfExtents;
    public readonly float Radius;

    private WorldShape2D(bool isBox, Vector2 center, float angle, Vector2 half, float radius)
    {
        IsBox = isBox;
        Center = center;
        AxisX = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        AxisY = new Vector2(-AxisX.Y, AxisX.X);
        HalfExtents = half;
        Radius = radius;
    }

    public static WorldShape2D Box(Vector2 center, float angle, Vector2 half) => new(true, center, angle, half, 0);
    public static WorldShape2D Circle(Vector2 center, float radius) => new(false, center, 0, Vector2.Zero, radius);

    /// <summary>Signed distance to the surface (negative inside) with the outward normal at the nearest surface point.</summary>
    public float SignedDistance(Vector2 p, out Vector2 normal)
    {
        var v = p - Center;
        if (!IsBox)
        {
            var len = v.Length();
            normal = len > 1e-7f ? v / len : Vector2.UnitY;
            return len - Radius;
        }
        var l = new Vector2(Vector2.Dot(v, AxisX), Vector2.Dot(v, AxisY));
        var q = Vector2.Abs(l) - HalfExtents;
        Vector2 n;
        float d;
        if (q.X > 0 || q.Y > 0)
        {
            var o = Vector2.Max(q, Vector2.Zero);
            d = o.Length();
            n = new Vector2(MathF.CopySign(o.X, l.X), MathF.CopySign(o.Y, l.Y)) / d;
        }
        else if (q.X >= q.Y) { d = q.X; n = new Vector2(MathF.CopySign(1, l.X), 0); }
        else { d = q.Y; n = new Vector2(0, MathF.CopySign(1, l.Y)); }
        normal = AxisX * n.X + AxisY * n.Y;
        return d;
    }
}

internal static class Geometry2D
{
    /// <summary>Overlap test; the normal points from b towards a, the point lies on one of the surfaces.</summary>
    public static bool Overlap(in WorldShape2D a, in WorldShape2D b, out Vector2 point, out Vector2 normal, out float separation)
    {
        point = normal = default;
        separation = 0;
        if (!a.IsBox)
        {
            var d = b.SignedDistance(a.Center, out var n);
            if (d > a.Radius) return false;
            normal = n;
            point = a.Center - n * d;
            separation = d - a.Radius;
            return true;
        }
        if (!b.IsBox)
        {
            if (!Overlap(b, a, out point, out var n, out separation)) return false;
            normal = -n;
            return true;
        }
        // Two rectangles: separating axes are the four edge directions.
        Span<Vector2> axes = [a.AxisX, a.AxisY, b.AxisX, b.AxisY];
        var delta = a.Center - b.Center;
        var best = float.PositiveInfinity;
        foreach (var axis in axes)
        {
            var ra = a.HalfExtents.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.HalfExtents.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            var rb = b.HalfExtents.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.HalfExtents.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            var dist = Vector2.Dot(delta, axis);
            var depth = ra + rb - MathF.Abs(dist);
            if (depth < 0) return false;
            if (depth < best) { best = depth; normal = dist >= 0 ? axis : -axis; }
        }
        separation = -best;
        point = (a.Center + b.Center) * 0.5f;
        return true;
    }
}
