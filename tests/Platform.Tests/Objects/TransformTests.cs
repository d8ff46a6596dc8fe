/*
 * Fixes the conventions for rotation and parenting that the rest of the engine relies on: the
 * order of Euler angles, which way LookAt turns, and how world and local values relate under a
 * moved, turned and scaled parent. Expected values are worked out by hand and compared with a
 * tolerance through Near. Tests that touch a Transform open a host first, while those of MathUtil
 * alone need none. The parenting tests share the arrangement built by Pair.
 */
using System.Numerics;
using Engine;
using static Platform.Tests.Support.SpaceAssert;

namespace Platform.Tests.Objects;

public class TransformTests
{
    // Euler angles apply Z, then X, then Y; +Y yaw turns forward to the right, +X pitch looks down.
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, -1, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1, 0, 1, 0)]
    [InlineData(-45, 0, 0, 0, 0.70710677f, 0.70710677f, 0, 0.70710677f, -0.70710677f)]
    public void EulerAnglesTurnForwardAndUp(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = V(x, y, z);
        Near(V(fx, fy, fz), t.Forward);
        Near(V(ux, uy, uz), t.Up);
    }

    [Fact]
    public void RollComesBeforePitch()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = V(90, 0, 90);
        // Roll first takes right from +X to +Y, then pitch takes +Y to +Z. In the other order
        // pitch would leave +X alone and roll would end at +Y.
        Near(V(0, 0, 1), t.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 0, 270)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesReadBackTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.ToEulerDegrees(q);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same rotation.
        Assert.True(MathUtil.AngleBetween(q, MathUtil.FromEulerDegrees(back)) < 0.01f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void EulerAtStraightDownKeepsTheRotation()
    {
        // At 90 degrees of pitch, yaw and roll turn about the same axis, so the angles read back
        // may split the turn differently. Only the resulting rotation has to match.
        var q = MathUtil.FromEulerDegrees(90, 30, 20);
        Assert.True(MathUtil.AngleBetween(q, MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q))) < 0.05f);
    }

    /// <summary>
    /// The world up is only a hint: the resulting up is square to forward. Looking along (0, 1, 1)
    /// with up +Y therefore gives (0, 0.707, -0.707).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> LookAtCases => new()
    {
        // target, world up, expected forward, expected up
        { V(5, 0, 0), Vector3.UnitY, V(1, 0, 0), V(0, 1, 0) },
        { V(0, 10, 10), Vector3.UnitY, V(0, 0.70710677f, 0.70710677f), V(0, 0.70710677f, -0.70710677f) },
        { V(0, 0, 3), Vector3.UnitX, V(0, 0, 1), V(1, 0, 0) },
        { V(0, 0, -3), Vector3.UnitY, V(0, 0, -1), V(0, 1, 0) },
    };

    [Theory, MemberData(nameof(LookAtCases))]
    public void LookAtPointsForwardAndLeansUp(Vector3 target, Vector3 up, Vector3 forward, Vector3 expectedUp)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.LookAt(target, up);
        Near(forward, t.Forward);
        Near(expectedUp, t.Up);
    }

    [Fact]
    public void LookAtAlongTheUpVectorStillFacesTheTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.Position = V(1, 1, 1);
        t.LookAt(V(1, 5, 1));
        // The direction from (1, 1, 1) to (1, 5, 1) is straight up, which leaves the roll
        // undetermined, so only forward is checked.
        Near(V(0, 1, 0), t.Forward);
    }

    /// <summary>
    /// Returns the two still unparented, with the child 5 ahead of the parent along world Z. Needs
    /// a live host, since it creates objects.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = V(10, 0, 0);
        parent.EulerAngles = V(0, 90, 0);
        parent.LocalScale = V(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = V(10, 0, 5);
        child.EulerAngles = V(0, 45, 0);
        return (parent, child);
    }

    [Fact]
    public void SetParentKeepingWorldPlacement()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent);
        Near(V(10, 0, 5), child.Position);
        // The world offset is (0, 0, 5). The parent's quarter turn maps local -X to world +Z and
        // its scale doubles lengths, so local x is -5 / 2 = -2.5. Likewise the local scale halves
        // to keep the world scale at 1.
        Near(V(-2.5f, 0, 0), child.LocalPosition);
        Assert.True(MathUtil.AngleBetween(MathUtil.FromEulerDegrees(0, 45, 0), child.Rotation) < 0.01f);
        Near(V(0.5f, 0.5f, 0.5f), child.LocalScale);
        Near(V(1, 1, 1), child.LossyScale);
        parent.Position = V(0, 0, 0);
        Near(V(0, 0, 5), child.Position);
    }

    [Fact]
    public void SetParentKeepingLocalValues()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: false);
        Near(V(10, 0, 5), child.LocalPosition);
        // Local (10, 0, 5) scaled by 2 and turned a quarter to the right lands at (10 + 10, 0, -20).
        Near(V(20, 0, -20), child.Position);
        // Kept as a local value, the child's 45 degree yaw adds to the parent's 90.
        Assert.True(MathUtil.AngleBetween(MathUtil.FromEulerDegrees(0, 135, 0), child.Rotation) < 0.01f);
        child.SetParent(null);
        // Detaching without the second argument keeps the world placement.
        Near(V(20, 0, -20), child.Position);
    }

    [Fact]
    public void WorldSettersUnderATurnedParent()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent);
        child.Position = V(1, 2, 3);
        // Set after the position on purpose: turning the child must not move it.
        child.Rotation = MathUtil.FromEulerDegrees(0, 10, 0);
        Near(V(1, 2, 3), child.Position);
        // The pattern always matches; it only gives the rotation a name, so that the expected
        // forward can be computed from it.
        Near(MathUtil.FromEulerDegrees(0, 10, 0) is var q ? Vector3.Transform(Vector3.UnitZ, q) : default, child.Forward);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void ParentCannotBecomeItsOwnDescendant()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
