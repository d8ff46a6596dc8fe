using System.Numerics;

namespace Engine;

/// <summary>Along which local axis a capsule stands.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>Whether a query meets trigger colliders.</summary>
public enum QueryTriggerInteraction { Collide = 0, Ignore = 1 }

/// <summary>
/// A 3D collision shape on a scene object, placed by the object's transform. Only colliders
/// that are enabled, on active objects, take part in queries and contacts. A trigger collider
/// reports trigger contacts instead of collision contacts; queries meet triggers unless told not to.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private WorldShape _shape;
    private Transform? _shapeTransform;
    private int _shapeVersion = -1;
    private int _shapeParams = -1;
    private int _paramsVersion;

    internal int Serial;

    /// <summary>The layer the physics world filed this collider under (-1 while not live).</summary>
    internal int FiledLayer = -1;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }

    /// <summary>The world bounds (axis-aligned box) of the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            return (s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Shape.ClosestPoint(position);

    protected void Changed() => _paramsVersion++;

    /// <summary>The world shape, recomputed only when the transform or a parameter changed.</summary>
    internal ref readonly WorldShape Shape
    {
        get
        {
            var t = Transform;
            if (!ReferenceEquals(_shapeTransform, t) || _shapeVersion != t.Version || _shapeParams != _paramsVersion)
            {
                _shape = BuildShape(t);
                _shapeTransform = t;
                _shapeVersion = t.Version;
                _shapeParams = _paramsVersion;
            }
            return ref _shape;
        }
    }

    private protected abstract WorldShape BuildShape(Transform t);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    protected internal override void OnEnable() => Engine.GetService<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => Engine.GetService<PhysicsWorld>().Remove(this);
}

/// <summary>A sphere of <see cref="Radius"/> (default 0.5) scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    private protected override WorldShape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        return WorldShape.Sphere(t.TransformPoint(Center), _radius * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }
}

/// <summary>A box of <see cref="Size"/> (default 1 x 1 x 1) turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    private protected override WorldShape BuildShape(Transform t) =>
        WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(_size * t.LossyScale) * 0.5f);
}

/// <summary>
/// A capsule of total <see cref="Height"/> (default 2, end caps included) and <see cref="Radius"/>
/// (default 0.5) along a local axis (default Y). The height scales with that axis, the radius
/// with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; Changed(); } }

    private protected override WorldShape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        var (axis, along, r) = _direction switch
        {
            CapsuleDirection.X => (Vector3.UnitX, MathF.Abs(s.X), MaxAbs(s.Y, s.Z)),
            CapsuleDirection.Y => (Vector3.UnitY, MathF.Abs(s.Y), MaxAbs(s.X, s.Z)),
            _ => (Vector3.UnitZ, MathF.Abs(s.Z), MaxAbs(s.X, s.Y)),
        };
        var radius = _radius * r;
        var half = MathF.Max(0, _height * along * 0.5f - radius);
        var c = t.TransformPoint(Center);
        var dir = Vector3.Transform(axis, t.Rotation);
        return WorldShape.Capsule(c - dir * half, c + dir * half, radius);
    }
}
