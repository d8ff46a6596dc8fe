using System.Numerics;

namespace Engine;

/// <summary>Analytic intersection routines behind the physics queries and contacts.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>First t ≥ 0 at which a ray from outside meets a sphere.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>First t ≥ 0 at which a ray from outside meets a capsule (cylinder side or end caps).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        var abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            // Side: solve |(o + d t - a) x axis|^2 = r^2 with the axis normalised.
            var axis = ab / MathF.Sqrt(abLen2);
            var ao = o - a;
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = dPerp.LengthSquared();
            var qb = Vector3.Dot(dPerp, oPerp);
            var qc = oPerp.LengthSquared() - r * r;
            if (qa > 1e-12f)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    var ts = (-qb - MathF.Sqrt(disc)) / qa;
                    if (ts >= 0)
                    {
                        var along = Vector3.Dot(ao + d * ts, axis);
                        if (along >= 0 && along * along <= abLen2) t = ts;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out var ta) && ta < t) t = ta;
        if (RaySphere(o, d, b, r, out var tb) && tb < t) t = tb;
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>Slab test of a ray against a box centred at the origin (local space); entry distance and face normal.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        float tMin = 0, tMax = float.PositiveInfinity;
        normal = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; return false; }
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Vector3.Zero;
                normal[i] = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of radius <paramref name="r"/> (0 for a ray) from <paramref name="o"/> along the
    /// unit direction <paramref name="d"/> against a shape. A sweep that starts touching or inside the
    /// shape meets it at distance 0 unless it is heading out of it; a sweep heading out never meets it,
    /// since every shape is convex.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, Vector3 d, float r, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        var sd = s.SignedDistance(o, out var n);
        if (sd <= r)
        {
            if (n == Vector3.Zero) n = -d;
            if (Vector3.Dot(d, n) > 0) { point = normal = default; return false; }
            normal = n;
            point = o - n * sd;
            return true;
        }

        float t;
        Vector3 centre;
        switch (s.Kind)
        {
            case ColliderShape.Sphere:
                if (!RaySphere(o, d, s.Center, s.Radius + r, out t) || t > maxDistance) break;
                centre = o + d * t;
                normal = Vector3.Normalize(centre - s.Center);
                point = centre - normal * r;
                distance = t;
                return true;
            case ColliderShape.Capsule:
                if (!RayCapsule(o, d, s.A, s.B, s.Radius + r, out t) || t > maxDistance) break;
                centre = o + d * t;
                normal = Vector3.Normalize(centre - ClosestOnSegment(centre, s.A, s.B));
                point = centre - normal * r;
                distance = t;
                return true;
            default:
                if (BoxCast(s, o, d, r, out t, out normal) && t <= maxDistance)
                {
                    point = o + d * t - normal * r;
                    distance = t;
                    return true;
                }
                break;
        }
        point = normal = default;
        return false;
    }

    private static bool BoxCast(in WorldShape s, Vector3 o, Vector3 d, float r, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(s.Rotation);
        var lo = Vector3.Transform(o - s.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var h = s.HalfExtents;
        if (!RayAabb(lo, ld, h + new Vector3(r), out t, out var ln)) { normal = default; return false; }
        var e = lo + ld * t;
        var outside = (MathF.Abs(e.X) > h.X ? 1 : 0) + (MathF.Abs(e.Y) > h.Y ? 1 : 0) + (MathF.Abs(e.Z) > h.Z ? 1 : 0);
        if (r <= 0 || outside <= 1)
        {
            normal = s.ToWorldDir(ln);
            return true;
        }
        // Entered the inflated box near an edge or corner: the rounded box surface there is made
        // of the edge capsules only.
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (var su = -1; su <= 1; su += 2)
            for (var sv = -1; sv <= 1; sv += 2)
            {
                var a = Vector3.Zero;
                a[u] = su * h[u];
                a[v] = sv * h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (RayCapsule(lo, ld, a, b, r, out var tc) && tc < best)
                {
                    best = tc;
                    var c = lo + ld * tc;
                    bestNormal = Vector3.Normalize(c - ClosestOnSegment(c, a, b));
                }
            }
        }
        t = best;
        normal = s.ToWorldDir(bestNormal);
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>
    /// Whether two shapes touch or overlap. On overlap, <paramref name="normal"/> points from
    /// <paramref name="b"/> towards <paramref name="a"/>, <paramref name="point"/> is a point of the
    /// contact on one of the two surfaces and <paramref name="separation"/> is minus the depth of
    /// penetration (for two boxes the normal is the axis of least penetration and the point lies between them).
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal, out float separation)
    {
        point = normal = default;
        separation = 0;
        if (!a.BoundsOverlap(b)) return false;
        if (a.Kind == ColliderShape.Box && b.Kind == ColliderShape.Box) return BoxBox(a, b, out point, out normal, out separation);
        if (a.Kind == ColliderShape.Box)
        {
            // Computed from the rounded shape's side, then flipped.
            if (!Overlap(b, a, out point, out var n, out separation)) return false;
            normal = -n;
            return true;
        }
        // a is a sphere or capsule: its core point nearest to b.
        var core = a.Kind == ColliderShape.Sphere ? a.Center : NearestOnSegmentTo(b, a.A, a.B);
        var sd = b.SignedDistance(core, out var nb);
        if (sd > a.Radius) return false;
        if (nb == Vector3.Zero) nb = Vector3.UnitY;
        normal = nb;
        point = core - nb * sd;
        separation = sd - a.Radius;
        return true;
    }

    /// <summary>The point of segment a-b nearest to the shape (the distance along a segment is convex).</summary>
    private static Vector3 NearestOnSegmentTo(in WorldShape s, Vector3 a, Vector3 b)
    {
        switch (s.Kind)
        {
            case ColliderShape.Sphere: return ClosestOnSegment(s.Center, a, b);
            case ColliderShape.Capsule:
                ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out _);
                return c1;
        }
        // Golden-section search; 40 steps narrow [0, 1] below float precision.
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = s.SignedDistance(Vector3.Lerp(a, b, x1), out _), f2 = s.SignedDistance(Vector3.Lerp(a, b, x2), out _);
        for (var i = 0; i < 40; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = s.SignedDistance(Vector3.Lerp(a, b, x1), out _); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = s.SignedDistance(Vector3.Lerp(a, b, x2), out _); }
        }
        var best = (lo + hi) * 0.5f;
        var fa = s.SignedDistance(a, out _);
        var fb = s.SignedDistance(b, out _);
        var fm = s.SignedDistance(Vector3.Lerp(a, b, best), out _);
        if (fa <= fm && fa <= fb) return a;
        if (fb <= fm) return b;
        return Vector3.Lerp(a, b, best);
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal, out float separation)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        for (var i = 0; i < 3; i++)
        {
            var unit = Vector3.Zero;
            unit[i] = 1;
            axesA[i] = a.ToWorldDir(unit);
            axesB[i] = b.ToWorldDir(unit);
        }
        var delta = a.Center - b.Center;
        var bestDepth = float.PositiveInfinity;
        var bestAxis = Vector3.UnitY;
        point = default;
        normal = default;
        separation = 0;
        for (var k = 0; k < 15; k++)
        {
            Vector3 axis = k < 3 ? axesA[k] : k < 6 ? axesB[k - 3] : Vector3.Cross(axesA[(k - 6) / 3], axesB[(k - 6) % 3]);
            var len2 = axis.LengthSquared();
            if (len2 < 1e-8f) continue;
            axis /= MathF.Sqrt(len2);
            float ra = 0, rb = 0;
            for (var i = 0; i < 3; i++)
            {
                ra += a.HalfExtents[i] * MathF.Abs(Vector3.Dot(axesA[i], axis));
                rb += b.HalfExtents[i] * MathF.Abs(Vector3.Dot(axesB[i], axis));
            }
            var dist = Vector3.Dot(delta, axis);
            var depth = ra + rb - MathF.Abs(dist);
            if (depth < 0) return false;
            if (depth < bestDepth)
            {
                bestDepth = depth;
                bestAxis = dist >= 0 ? axis : -axis;
            }
        }
        normal = bestAxis;
        separation = -bestDepth;
        var onB = b.ClosestPoint(a.Center);
        point = (onB + a.ClosestPoint(onB)) * 0.5f;
        return true;
    }
}
