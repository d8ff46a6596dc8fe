using System.Numerics;

namespace Engine;

internal enum ColliderShape { Sphere, Box, Capsule }

/// <summary>
/// A collider placed in the world: a sphere (centre, radius), an oriented box (centre,
/// rotation, half extents) or a capsule (segment A-B, radius), with its world bounds.
/// </summary>
internal struct WorldShape
{
    public ColliderShape Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public Vector3 A, B;
    public float Radius;
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ColliderShape.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity,
        Min = center - new Vector3(radius), Max = center + new Vector3(radius),
    };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = ColliderShape.Capsule, A = a, B = b, Center = (a + b) * 0.5f, Radius = radius, Rotation = Quaternion.Identity,
        Min = Vector3.Min(a, b) - new Vector3(radius), Max = Vector3.Max(a, b) + new Vector3(radius),
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // World bounds of an oriented box: each axis spans the absolute rotated extents.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new WorldShape
        {
            Kind = ColliderShape.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents,
            Min = center - ext, Max = center + ext,
        };
    }

    public readonly Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 ToWorldDir(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Signed distance from <paramref name="p"/> to the surface (negative inside) and the outward
    /// normal at the nearest surface point (zero when it has no direction, e.g. at a sphere's centre).
    /// </summary>
    public readonly float SignedDistance(Vector3 p, out Vector3 normal)
    {
        switch (Kind)
        {
            case ColliderShape.Sphere:
                return RoundDistance(p, Center, Radius, out normal);
            case ColliderShape.Capsule:
                return RoundDistance(p, Geometry.ClosestOnSegment(p, A, B), Radius, out normal);
            default:
            {
                var l = ToLocal(p);
                var q = Vector3.Abs(l) - HalfExtents;
                if (q.X > 0 || q.Y > 0 || q.Z > 0)
                {
                    var outside = Vector3.Max(q, Vector3.Zero);
                    var d = outside.Length();
                    var n = new Vector3(MathF.CopySign(outside.X, l.X), MathF.CopySign(outside.Y, l.Y), MathF.CopySign(outside.Z, l.Z));
                    normal = ToWorldDir(n / d);
                    return d;
                }
                // Inside: the nearest face is the one with the smallest gap.
                Vector3 axis;
                float depth;
                if (q.X >= q.Y && q.X >= q.Z) { axis = new Vector3(MathF.CopySign(1, l.X), 0, 0); depth = q.X; }
                else if (q.Y >= q.Z) { axis = new Vector3(0, MathF.CopySign(1, l.Y), 0); depth = q.Y; }
                else { axis = new Vector3(0, 0, MathF.CopySign(1, l.Z)); depth = q.Z; }
                normal = ToWorldDir(axis);
                return depth;
            }
        }
    }

    /// <summary>The point of the solid nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = SignedDistance(p, out var n);
        return d <= 0 ? p : p - n * d;
    }

    private static float RoundDistance(Vector3 p, Vector3 core, float radius, out Vector3 normal)
    {
        var v = p - core;
        var len = v.Length();
        normal = len > 1e-7f ? v / len : Vector3.Zero;
        return len - radius;
    }

    public readonly bool BoundsOverlap(in WorldShape other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
