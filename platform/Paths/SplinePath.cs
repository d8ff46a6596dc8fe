using System.Numerics;

namespace Engine;

/// <summary>
/// A smooth curve through control points given in the object's local space: a centripetal
/// Catmull-Rom spline (no cusps or loops between close points), open or closed. It follows the
/// object's transform and is measured in world units, arc-length parameterised by a table of
/// 128 chords per span (length accurate far below 0.1% for game curves).
/// </summary>
public sealed class SplinePath : Component
{
    private const int SamplesPerSpan = 128;

    private readonly List<Vector3> _points = new();
    private bool _closed;
    private int _pointsVersion;

    // World-space arc-length table: sample k lies at span k / SamplesPerSpan, parameter k % SamplesPerSpan.
    private float[] _lengths = [];
    private Transform? _tableTransform;
    private int _tableTransformVersion = -1;
    private int _tablePointsVersion = -1;

    /// <summary>The control points, local space.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>A closed path runs on from its last point back to its first.</summary>
    public bool Closed { get => _closed; set { _closed = value; _pointsVersion++; } }

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _points.Clear();
        _points.AddRange(localPoints);
        _pointsVersion++;
    }

    public void AddPoint(Vector3 localPoint)
    {
        _points.Add(localPoint);
        _pointsVersion++;
    }

    private int SpanCount => _points.Count < 2 ? 0 : _closed ? _points.Count : _points.Count - 1;

    /// <summary>Length of the curve in world units.</summary>
    public float Length
    {
        get
        {
            var table = Table;
            return table.Length == 0 ? 0 : table[^1];
        }
    }

    /// <summary>World position at a distance along the curve (clamped to the curve).</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        if (_points.Count == 0) return Transform.Position;
        if (_points.Count == 1) return Transform.TransformPoint(_points[0]);
        var (span, t) = Locate(distance);
        return Transform.TransformPoint(Evaluate(span, t));
    }

    /// <summary>
    /// Unit direction of travel in world space at a distance along the curve; zero where the curve
    /// has no direction (fewer than two distinct points).
    /// </summary>
    public Vector3 GetTangentAtDistance(float distance)
    {
        if (SpanCount == 0 || Length <= 0) return Vector3.Zero;
        var (span, t) = Locate(distance);
        const float h = 1e-3f;
        float t0 = MathF.Max(0, t - h), t1 = MathF.Min(1, t + h);
        var d = Transform.TransformPoint(Evaluate(span, t1)) - Transform.TransformPoint(Evaluate(span, t0));
        if (d.LengthSquared() < 1e-14f)
        {
            // A span too short to tell: take the chord around this distance instead.
            d = GetPointAtDistance(distance + 1e-3f) - GetPointAtDistance(distance - 1e-3f);
            if (d.LengthSquared() < 1e-14f) return Vector3.Zero;
        }
        return Vector3.Normalize(d);
    }

    private float[] Table
    {
        get
        {
            var tr = Transform;
            if (ReferenceEquals(_tableTransform, tr) && _tableTransformVersion == tr.Version && _tablePointsVersion == _pointsVersion)
                return _lengths;
            var spans = SpanCount;
            var table = new float[spans == 0 ? 0 : spans * SamplesPerSpan + 1];
            if (spans > 0)
            {
                var m = tr.LocalToWorld;
                var prev = Vector3.Transform(Evaluate(0, 0), m);
                var sum = 0f;
                for (var k = 1; k < table.Length; k++)
                {
                    var span = (k - 1) / SamplesPerSpan;
                    var t = (k - span * SamplesPerSpan) / (float)SamplesPerSpan;
                    var p = Vector3.Transform(Evaluate(span, t), m);
                    sum += Vector3.Distance(prev, p);
                    table[k] = sum;
                    prev = p;
                }
            }
            _lengths = table;
            _tableTransform = tr;
            _tableTransformVersion = tr.Version;
            _tablePointsVersion = _pointsVersion;
            return table;
        }
    }

    /// <summary>Span index and parameter in it at a distance along the curve.</summary>
    private (int Span, float T) Locate(float distance)
    {
        var table = Table;
        var total = table[^1];
        var s = Math.Clamp(distance, 0, total);
        var hi = Array.BinarySearch(table, s);
        if (hi < 0) hi = ~hi;
        if (hi == 0) return (0, 0);
        if (hi >= table.Length) hi = table.Length - 1;
        var lo = hi - 1;
        var seg = table[hi] - table[lo];
        var f = seg > 0 ? (s - table[lo]) / seg : 0;
        var u = (lo + f) / SamplesPerSpan;
        var span = Math.Min((int)u, SpanCount - 1);
        return (span, Math.Clamp(u - span, 0, 1));
    }

    private Vector3 Point(int i)
    {
        var n = _points.Count;
        if (_closed) return _points[((i % n) + n) % n];
        if (i < 0) return 2 * _points[0] - _points[1];
        if (i >= n) return 2 * _points[n - 1] - _points[n - 2];
        return _points[i];
    }

    /// <summary>Local-space point of span i (from point i to point i + 1) at parameter t in [0, 1].</summary>
    private Vector3 Evaluate(int i, float t)
    {
        Vector3 p0 = Point(i - 1), p1 = Point(i), p2 = Point(i + 1), p3 = Point(i + 2);
        // Centripetal knots: spacing by the square root of the chord lengths.
        static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        var t0 = 0f;
        var t1 = t0 + Knot(p0, p1);
        var t2 = t1 + Knot(p1, p2);
        var t3 = t2 + Knot(p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        (a * (tb - u) + b * (u - ta)) / (tb - ta);
}
