using System.Numerics;
using Engine;
using static Platform.Tests.Support.SpaceAssert;

namespace Platform.Tests.Physics;

// Folders of this project are namespaces too, and would hide these types.
using Physics = Engine.Physics;

public class PhysicsQueryTests
{
    private static Collider Make(string kind, Vector3 position, Vector3? euler = null, Vector3? scale = null, int layer = 0)
    {
        var go = new GameObject(kind) { Layer = layer };
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.EulerAngles = e;
        if (scale is { } s) go.Transform.LocalScale = s;
        return kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),                 // radius 0.5, scaled to 1 below
            "box" => go.AddComponent<BoxCollider>(),                      // 1 x 1 x 1
            "capsuleY" => go.AddComponent<CapsuleCollider>(),             // height 2, radius 0.5
            "capsuleZ" => AddCapsuleZ(go),
            _ => throw new ArgumentException(kind),
        };
    }

    private static Collider AddCapsuleZ(GameObject go)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleDirection.Z;
        return c;
    }

    // Shapes: unit-radius sphere, 2 x 2 x 2 box, capsule of radius 1 and height 4 (scale 2).
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3, float, Vector3, Vector3> CastCases => new()
    {
        // shape, shape euler, ray origin, cast radius, direction, expected point, distance, normal, shape scale
        { "sphere", V(0, 0, 0), V(0, 0, 0), 0f, V(0, 0, 1), V(0, 0, 9), 9f, V(0, 0, -1), V(2, 2, 2) },
        { "sphere", V(0, 0, 0), V(0, 0, 0), 0.5f, V(0, 0, 1), V(0, 0, 9), 8.5f, V(0, 0, -1), V(2, 2, 2) },
        { "sphere", V(0, 0, 0), V(0, 0.6f, 0), 0.5f, V(0, 0, 1), V(0, 0.6f / 1.5f, 10 - MathF.Sqrt(1 - 0.16f)), 10 - MathF.Sqrt(2.25f - 0.36f), V(0, 0.4f, -MathF.Sqrt(1 - 0.16f)), V(2, 2, 2) },
        { "box", V(0, 0, 0), V(0, 0, 0), 0f, V(0, 0, 1), V(0, 0, 9), 9f, V(0, 0, -1), V(2, 2, 2) },
        { "box", V(0, 0, 0), V(0.5f, -0.5f, 0), 0.5f, V(0, 0, 1), V(0.5f, -0.5f, 9), 8.5f, V(0, 0, -1), V(2, 2, 2) },
        // Sphere passing beside the box edge x = 1, z = 9: it touches the edge itself.
        { "box", V(0, 0, 0), V(1.2f, 0, 0), 0.5f, V(0, 0, 1), V(1, 0, 9), 9 - MathF.Sqrt(0.21f), V(0.4f, 0, -MathF.Sqrt(0.84f)), V(2, 2, 2) },
        // Box turned 45 degrees about Y: the ray at x = 0.5 meets its local +X face.
        { "box", V(0, 45, 0), V(0.5f, 0, 0), 0f, V(0, 0, 1), V(0.5f, 0, 10.5f - MathF.Sqrt(2)), 10.5f - MathF.Sqrt(2), V(0.70710677f, 0, -0.70710677f), V(2, 2, 2) },
        // Non-uniform scale stretches the box: 4 wide along X.
        { "box", V(0, 0, 0), V(-10, 0, 10), 0f, V(1, 0, 0), V(-2, 0, 10), 8f, V(-1, 0, 0), V(4, 1, 1) },
        { "capsuleY", V(0, 0, 0), V(0, 0, 0), 0f, V(0, 0, 1), V(0, 0, 9), 9f, V(0, 0, -1), V(2, 2, 2) },
        { "capsuleY", V(0, 0, 0), V(0, 5, 10), 0f, V(0, -1, 0), V(0, 2, 10), 3f, V(0, 1, 0), V(2, 2, 2) },
        { "capsuleY", V(0, 0, 0), V(0, 0, 0), 0.5f, V(0, 0, 1), V(0, 0, 9), 8.5f, V(0, 0, -1), V(2, 2, 2) },
        { "capsuleZ", V(0, 0, 0), V(0, 0, 0), 0f, V(0, 0, 1), V(0, 0, 8), 8f, V(0, 0, -1), V(2, 2, 2) },
        // A Y capsule laid down by a 90 degree roll: now it lies along X and is met on its side.
        { "capsuleY", V(0, 0, 90), V(0.8f, 0, 0), 0f, V(0, 0, 1), V(0.8f, 0, 9), 9f, V(0, 0, -1), V(2, 2, 2) },
        { "capsuleY", V(0, 0, 90), V(1.5f, 0, 0), 0f, V(0, 0, 1), V(1.5f, 0, 10 - MathF.Sqrt(0.75f)), 10 - MathF.Sqrt(0.75f), V(0.5f, 0, -MathF.Sqrt(0.75f)), V(2, 2, 2) },
    };

    [Theory, MemberData(nameof(CastCases))]
    public void CastsMeetEachShapeAnalytically(string shape, Vector3 euler, Vector3 origin, float radius, Vector3 dir,
        Vector3 point, float distance, Vector3 normal, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var c = Make(shape, V(0, 0, 10), euler, scale);
        Assert.True(Physics.SphereCast(origin, radius, dir, out var hit, 100f));
        Near(distance, hit.Distance);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);
        // Just short of the hit distance the cast finds nothing.
        Assert.False(Physics.SphereCast(origin, radius, dir, out _, distance - 0.01f));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsuleY")]
    public void RaysPassingBesideMiss(string shape)
    {
        using var host = new HeadlessHost();
        Make(shape, V(0, 0, 10), scale: V(2, 2, 2));
        Assert.False(Physics.Raycast(new Ray(V(0, 3, 0), V(0, 0, 1)), out _));
        Assert.False(Physics.SphereCast(V(0, 2.6f, 0), 0.5f, V(0, 0, 1), out _));
        Assert.False(Physics.Raycast(new Ray(V(0, 0, 0), V(0, 0, -1)), out _));
    }

    [Fact]
    public void MasksDisabledCollidersInactiveObjectsAndTriggers()
    {
        using var host = new HeadlessHost();
        var onLayer3 = Make("sphere", V(0, 0, 5), layer: 3);
        var behind = Make("sphere", V(0, 0, 10), layer: 4);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit, 100, 1 << 3));
        Assert.Same(onLayer3, hit.Collider);
        Assert.True(Physics.Raycast(ray, out hit, 100, 1 << 4));
        Assert.Same(behind, hit.Collider);
        Assert.False(Physics.Raycast(ray, out _, 100, 1 << 5));
        Assert.False(Physics.Raycast(ray, out _, 4f));

        onLayer3.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(behind, hit.Collider);
        onLayer3.Enabled = true;

        var parent = new GameObject("parent");
        onLayer3.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(behind, hit.Collider);
        parent.SetActive(true);

        onLayer3.IsTrigger = true;
        Assert.True(Physics.Raycast(ray, out hit, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(behind, hit.Collider);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(onLayer3, hit.Collider);

        GameObject.DestroyImmediate(onLayer3.GameObject);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(behind, hit.Collider);
    }

    /// <summary>
    /// Queries look only at the layers they ask for, so a collider whose object changes layer
    /// after it went live must be found under its new layer, and results that mix layers keep
    /// enable order for equal distances and for overlaps.
    /// </summary>
    [Fact]
    public void QueriesFollowLayerChangesAndKeepEnableOrderAcrossLayers()
    {
        using var host = new HeadlessHost();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Same place, same distance: enabled first on layer 6, then on layer 2.
        var first = Make("sphere", V(0, 0, 5), layer: 6);
        var second = Make("sphere", V(0, 0, 5), layer: 2);
        var mask = (1 << 2) | (1 << 6);

        Assert.True(Physics.Raycast(ray, out var hit, 100, mask));
        Assert.Same(first, hit.Collider);
        Assert.Equal(new[] { first, second }, Physics.RaycastAll(ray, 100, mask).Select(h => h.Collider));
        Assert.Equal(new[] { first, second }, Physics.OverlapSphere(V(0, 0, 5), 0.1f, mask));

        first.GameObject.Layer = 9;
        Assert.True(Physics.Raycast(ray, out hit, 100, mask));
        Assert.Same(second, hit.Collider);
        Assert.True(Physics.Raycast(ray, out hit, 100, 1 << 9));
        Assert.Same(first, hit.Collider);
        Assert.False(Physics.Raycast(ray, out _, 100, 1 << 6));

        // Disabled on its new layer, enabled again: live once, and now the later of the two.
        first.Enabled = false;
        Assert.Equal(new[] { second }, Physics.OverlapSphere(V(0, 0, 5), 0.1f));
        first.Enabled = true;
        first.GameObject.Layer = 2;
        Assert.Equal(new[] { second, first }, Physics.OverlapSphere(V(0, 0, 5), 0.1f));
        Assert.Equal(new[] { second, first }, Physics.RaycastAll(ray, 100).Select(h => h.Collider));
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(second, hit.Collider);
        Assert.Equal(2, host.Engine.GetService<PhysicsWorld>().Colliders.Count);
    }

    [Fact]
    public void AllHitsComeNearestFirst()
    {
        using var host = new HeadlessHost();
        var far = Make("sphere", V(0, 0, 15));
        var near = Make("box", V(0, 0, 5));
        var mid = Make("capsuleY", V(0, 0, 10));
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100);
        Assert.Equal(new Collider[] { near, mid, far }, hits.Select(h => h.Collider));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.Equal(2, Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 0.2f, 10f).Length);
    }

    [Fact]
    public void CastStartingInsideMeetsAtZeroUnlessHeadingOut()
    {
        using var host = new HeadlessHost();
        var wall = Make("box", V(0, 0, 10), scale: V(10, 10, 2));
        // Centre inside, heading deeper: met at once, normal out of the nearest face.
        Assert.True(Physics.SphereCast(V(0, 0, 9.5f), 0.25f, V(0, 0, 1), out var hit, 5));
        Assert.Equal(0f, hit.Distance);
        Near(V(0, 0, -1), hit.Normal);
        Near(V(0, 0, 9), hit.Point);
        // Sphere overlapping the face from outside, heading in.
        Assert.True(Physics.SphereCast(V(0, 0, 8.8f), 0.5f, V(0, 0, 1), out hit, 5));
        Assert.Equal(0f, hit.Distance);
        Assert.Same(wall, hit.Collider);
        // Resting on the face and heading away (a bounce off a mirror): not met again.
        Assert.False(Physics.SphereCast(V(0, 0, 9f), 0.5f, V(0.3f, 0, -1), out _, 5));
        Assert.False(Physics.Raycast(new Ray(V(0, 0, 10.5f), V(0, 0, 1)), out _, 5));
    }

    [Fact]
    public void SphereOverlapFindsTouchingCollidersInEnableOrder()
    {
        using var host = new HeadlessHost();
        var a = Make("sphere", V(0, 0, 1.9f), scale: V(2, 2, 2));
        Make("sphere", V(0, 0, -3.1f), scale: V(2, 2, 2));
        var box = Make("box", V(1.5f, 0, 0), euler: V(0, 0, 0));
        var capsule = Make("capsuleY", V(0, 3, 0)); // bottom cap reaches y = 2
        var far = Make("box", V(0, 0, 0), scale: V(1, 1, 1), layer: 2);
        far.Transform.Position = V(5, 5, 5);

        Assert.Equal(new[] { a, box }, Physics.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(new[] { a, box, capsule }, Physics.OverlapSphere(Vector3.Zero, 2f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 2f, 1 << 2));
        Assert.True(Physics.CheckSphere(V(5, 5, 5), 0.1f, 1 << 2));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 2f, 1 << 2));
        Assert.True(Physics.CheckSphere(Vector3.Zero, 2f));
        Assert.False(Physics.CheckSphere(V(0, -5, 0), 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.CheckSphere(Vector3.Zero, -1f));
        // A check makes no list (the kill camera makes hundreds a kill).
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Physics.CheckSphere(Vector3.Zero, 2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CollidersFollowTheirTransform()
    {
        using var host = new HeadlessHost();
        var c = Make("sphere", V(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out _));
        var parent = new GameObject("p");
        c.Transform.SetParent(parent.Transform);
        parent.Transform.Position = V(0, 5, 0);
        Assert.False(Physics.Raycast(ray, out _));
        ((SphereCollider)c).Radius = 6f;
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.True(hit.Distance < 10);
    }

    [Fact]
    public void LayerNamesMakeMasks()
    {
        LayerMask.SetLayerName(9, "Mirror");
        Assert.Equal(9, LayerMask.NameToLayer("Mirror"));
        Assert.Equal("Mirror", LayerMask.LayerToName(9));
        Assert.Equal((1 << 9) | 1, LayerMask.GetMask("Mirror", "Default").Value);
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Nope"));
        LayerMask m = 1 << 9;
        Assert.True(m.Contains(9));
        Assert.False(m.Contains(8));
    }
}
