/*
 * Checks that a cursor moves along a spline by arc length, so equal steps of Ratio cover equal
 * distances whatever the spacing of the control points. MakePath builds a path with its cursor,
 * and the tests set Ratio or Distance and read Position, Tangent and Length back. MeasuredLength
 * walks the cursor to measure the curve without trusting Length. Straight paths give exact
 * numbers, curved ones are held to tolerances.
 */
using System.Numerics;
using Engine;
using static Platform.Tests.Support.SpaceAssert;

namespace Platform.Tests.Paths;

public class PathTests
{
    /// <summary>
    /// The cursor is never told its path: it picks up the SplinePath on its own object. Needs a
    /// live host.
    /// </summary>
    private static PathCursor MakePath(bool closed, params Vector3[] points)
    {
        var go = new GameObject("path");
        var path = go.AddComponent<SplinePath>();
        path.SetPoints(points);
        path.Closed = closed;
        return go.AddComponent<PathCursor>();
    }

    // Sums chords between positions at many equal distances: an independent check that
    // distance is arc length (wrong parameterisation or a wrong table changes this sum).
    private static float MeasuredLength(PathCursor c, int steps = 20000)
    {
        // Moves the cursor it is given and leaves it at Ratio 1, so callers must set Ratio again
        // before reading a position. Chords cut corners, so the sum can only fall short of the
        // true length, by less as steps grow.
        var sum = 0f;
        c.Ratio = 0;
        var prev = c.Position;
        for (var i = 1; i <= steps; i++)
        {
            c.Ratio = i / (float)steps;
            var p = c.Position;
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }

    [Fact]
    public void StraightPathIsExactAndUniform()
    {
        using var host = new HeadlessHost();
        var c = MakePath(false, V(0, 0, 0), V(0, 0, 4), V(0, 0, 12));
        Assert.Equal(12f, c.Length, 3);
        // The spans are 4 and 8 long, so a quarter of the way is 12 * 0.25 = 3, still inside the
        // first span.
        c.Ratio = 0.25f;
        Near(V(0, 0, 3), c.Position, 1e-3f);
        Near(3f, c.Distance);
        Near(V(0, 0, 1), c.Tangent);
        // Distance and Ratio are two views of one place: setting 9 of 12 reads back as 0.75.
        c.Distance = 9;
        Near(0.75f, c.Ratio);
        Near(V(0, 0, 9), c.Position, 1e-3f);
    }

    /// <summary>
    /// The last case puts a span of about 0.14 beside one of about 20, where even steps of the
    /// curve parameter would be far from even in distance.
    /// </summary>
    public static TheoryData<bool, Vector3[]> CurvedPaths => new()
    {
        { false, [V(0, 0, 0), V(5, 0, 5), V(0, 0, 10), V(-5, 2, 15)] },
        { true, [V(10, 0, 0), V(0, 0, 10), V(-10, 0, 0), V(0, 0, -10)] },
        { false, [V(0, 0, 0), V(0.1f, 0, 0.1f), V(20, 0, 0), V(20, 0, 0.5f)] },
    };

    [Theory, MemberData(nameof(CurvedPaths))]
    public void CurvedLengthMatchesTheCurveToATenthOfAPercent(bool closed, Vector3[] points)
    {
        using var host = new HeadlessHost();
        var c = MakePath(closed, points);
        var length = c.Length;
        Assert.InRange(MeasuredLength(c) / length, 0.999f, 1.001f);
        // Passes through every control point; closed paths come back to the start.
        c.Ratio = 0;
        Near(points[0], c.Position, 1e-3f);
        c.Ratio = 1;
        Near(closed ? points[0] : points[^1], c.Position, 1e-3f);
        // At the end of a closed path Distance reads the full length and does not wrap to 0.
        Near(length, c.Distance);
    }

    [Fact]
    public void ClosedCircleIsNearlyRound()
    {
        using var host = new HeadlessHost();
        var c = MakePath(true, V(10, 0, 0), V(0, 0, 10), V(-10, 0, 0), V(0, 0, -10));
        // A four-point Catmull-Rom loop is a little flatter than the circle through its points
        // (about 5% shorter), never longer, and symmetric: each quarter takes a quarter of the length.
        Assert.InRange(c.Length / (2 * MathF.PI * 10), 0.93f, 1f);
        c.Ratio = 0.25f;
        Near(V(0, 0, 10), c.Position, 1e-2f);
        c.Ratio = 0;
        // The neighbours of the first point are (0, 0, -10) and (0, 0, 10), so the curve leaves it
        // along +Z.
        Near(V(0, 0, 1), c.Tangent, 0.05f);
    }

    [Fact]
    public void ConstantRatioStepsAreConstantSpeed()
    {
        using var host = new HeadlessHost();
        var c = MakePath(false, V(0, 0, 0), V(1, 0, 1), V(2, 0, 8), V(10, 0, 9));
        var step = c.Length / 50;
        c.Ratio = 0;
        var prev = c.Position;
        for (var i = 1; i <= 50; i++)
        {
            c.Ratio = i / 50f;
            var p = c.Position;
            // A chord is never longer than its arc, so the upper bound only allows for rounding.
            // The lower one leaves 2% for bends.
            Assert.InRange(Vector3.Distance(prev, p) / step, 0.98f, 1.0001f);
            Assert.InRange(c.Tangent.Length(), 0.999f, 1.001f);
            prev = p;
        }
    }

    [Fact]
    public void PathFollowsItsObjectsTransform()
    {
        using var host = new HeadlessHost();
        var c = MakePath(false, V(0, 0, 0), V(0, 0, 10));
        var t = c.Path!.Transform;
        t.Position = V(5, 0, 0);
        t.EulerAngles = V(0, 90, 0);
        t.LocalScale = V(2, 2, 2);
        Near(20f, c.Length, 1e-3f);
        c.Ratio = 0.5f;
        // Half of the local 10 is 5, doubled by scale to 10 and turned from +Z to +X, then added
        // to x = 5. Length is measured in world units as well.
        Near(V(15, 0, 0), c.Position, 1e-3f);
        Near(V(1, 0, 0), c.Tangent);
    }

    [Fact]
    public void DegenerateAndClampedCases()
    {
        using var host = new HeadlessHost();
        var single = MakePath(false, V(1, 2, 3));
        Assert.Equal(0f, single.Length);
        Near(V(1, 2, 3), single.Position);
        // With no direction to give, the tangent is zero, not NaN.
        Assert.Equal(Vector3.Zero, single.Tangent);
        var same = MakePath(false, V(1, 1, 1), V(1, 1, 1));
        Assert.Equal(0f, same.Length);
        Assert.True(same.Tangent.LengthSquared() < 0.01f);
        var c = MakePath(false, V(0, 0, 0), V(0, 0, 2));
        // Out-of-range values are clamped: 1.5 becomes 1, and a distance of -3 becomes ratio 0.
        c.Ratio = 1.5f;
        Assert.Equal(1f, c.Ratio);
        c.Distance = -3;
        Assert.Equal(0f, c.Ratio);
        // A cursor without a path has length 0 and reports its own object's position.
        var lonely = new GameObject("lonely").AddComponent<PathCursor>();
        Assert.Equal(0f, lonely.Length);
        Near(lonely.Transform.Position, lonely.Position);
    }
}
