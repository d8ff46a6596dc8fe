using System.Numerics;
using Engine;
using static Platform.Tests.Support.SpaceAssert;

namespace Platform.Tests.Camera;

// Folders of this project are namespaces too, and would hide these types.
using Camera = Engine.Camera;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void KnownPointsLandOnKnownPixels()
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<Screen>().SetSize(1080, 1920);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Near(V(540, 960, 10), cam.WorldToScreenPoint(V(0, 0, 10)), 1e-3f);
        var top = 10 * MathF.Tan(30 * MathUtil.Deg2Rad);
        Near(V(540, 1920, 10), cam.WorldToScreenPoint(V(0, top, 10)), 1e-2f);
        Near(V(1080, 0, 10), cam.WorldToScreenPoint(V(top * 1080f / 1920f, -top, 10)), 1e-2f);
        // Depth is measured along the view axis, not as a straight distance.
        Assert.Equal(10f, cam.WorldToScreenPoint(V(3, 2, 10)).Z, 4);
    }

    public static TheoryData<Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { V(0, 0, 0), V(0, 0, 0), V(1, 2, 8) },
        { V(0, 10, -5), V(30, 0, 0), V(-3, 4, 12) },
        { V(5, 1, 5), V(10, 200, 0), V(0, 0, 0) },
        { V(0, 0, 0), V(0, 90, 0), V(20, -1, 2) },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void WorldToScreenAndBack(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<Screen>().SetSize(720, 1280);
        var cam = MakeCamera(camPos, camEuler);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        // The ray through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(screen);
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
        Near(screen.Z, Vector3.Dot(ray.GetPoint(along) - cam.Transform.Position, cam.Transform.Forward), 1e-3f);
    }

    [Fact]
    public void RayThroughTheCentreStartsOnTheNearPlaneAlongForward()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(V(1, 2, 3), V(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        Near(V(1, 0, 0), ray.Direction);
        Near(V(1.3f, 2, 3), ray.Origin);
    }

    [Fact]
    public void MatricesAgreeWithTheConversions()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(V(0, 3, -4), V(20, 10, 0));
        var world = V(1, 1, 6);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var screen = cam.WorldToScreenPoint(world);
        Near((clip.X / clip.W + 1) / 2 * 1080, screen.X, 1e-2f);
        Near((clip.Y / clip.W + 1) / 2 * 1920, screen.Y, 1e-2f);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
        Near(screen.Z, clip.W, 1e-3f);
    }

    [Fact]
    public void MainPrefersTheTaggedActiveCamera()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(other, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.GameObject.SetActive(false);
        Assert.Same(other, Camera.Main);
    }
}
