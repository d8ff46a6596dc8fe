/*
 * Checks the parts around the window that need no window: reading options, spotting a missing
 * display and the camera matrices. Option lists and a substitute environment lookup go straight
 * into static methods. The camera tests multiply world points as row vectors by view, then
 * projection, and compare the result first with hand-worked positions, then with the engine
 * camera's own screen mapping.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Window.Tests;

public sealed class WindowOptionsTests
{
    [Fact]
    public void DefaultsAreAVisiblePortraitWindowAt60Fps()
    {
        var o = WindowOptions.Parse([]);
        Assert.Equal((540, 960, 60), (o.Width, o.Height, o.TargetFps));
        Assert.False(o.Hidden);
        Assert.False(o.Multisampling);
        Assert.Equal(0, o.Frames);
        Assert.EndsWith("screenshots", o.ScreenshotDirectory);
    }

    [Fact]
    public void OptionsAreReadAndUnknownOnesKeptInOrder()
    {
        // The value -20 starts with a dash yet still belongs to --x, and the frame list may hold
        // spaces. Options that Parse does not know are collected rather than refused.
        var o = WindowOptions.Parse(["--width", "300", "--x", "-20", "--headless", "--screenshot-at", "3, 7,9", "--hidden", "--screenshots", "shots", "--later"]);
        Assert.Equal(300, o.Width);
        Assert.Equal(-20, o.X);
        Assert.Null(o.Y);
        Assert.Equal([3, 7, 9], o.ScreenshotFrames);
        Assert.True(o.Hidden);
        Assert.Equal(Path.GetFullPath("shots"), o.ScreenshotDirectory);
        Assert.Equal(["--headless", "--later"], o.Unknown);
    }

    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--height", "tall")]
    [InlineData("--screenshot-at", "3,0")]
    [InlineData("--frames", null)]
    public void BadValuesAreRefused(string option, string? value)
    {
        // A null value leaves the option last with nothing after it. In "3,0" one bad entry
        // refuses the whole list.
        var e = Assert.Throws<ArgumentException>(() => WindowOptions.Parse(value == null ? [option] : [option, value]));
        Assert.StartsWith(option, e.Message);
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void AMissingDisplayIsReportedBeforeAnyWindowIsTried(string? display, string? wayland, bool reported)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup is passed in, so the process's own variables stay untouched. An empty value
        // counts as missing, and either variable alone is enough.
        var message = DisplayCheck.Problem(out var code, name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        if (reported)
        {
            Assert.Equal(DisplayCheck.NoDisplayMessage, message);
            Assert.Equal(DisplayCheck.NoDisplayExitCode, code);
        }
        else Assert.NotEqual(DisplayCheck.NoDisplayExitCode, code);
    }
}

public sealed class CameraViewTests
{
    private static Vector4 Clip(CameraView view, Vector3 world) =>
        Vector4.Transform(new Vector4(world, 1), view.ViewMatrix() * view.ProjectionMatrix(0.5f));

    /// <summary>
    /// Divides by W, so the result is only meaningful in front of the eye; for a point behind, the
    /// test reads the sign of W from Clip instead.
    /// </summary>
    private static Vector3 Ndc(CameraView view, Vector3 world)
    {
        var c = Clip(view, world);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void LeftHandedWorldMapsToGlClipSpace()
    {
        var view = new CameraView(new Vector3(1, 2, 3), MathUtil.FromEulerDegrees(0, 90, 0), 60, 0.5f, 100);
        // Turned 90 degrees about Y, the camera looks along +X; its right is -Z and up is +Y.
        var ahead = Ndc(view, new Vector3(11, 2, 3));
        Assert.Equal(0, ahead.X, 4);
        Assert.Equal(0, ahead.Y, 4);
        Assert.True(Ndc(view, new Vector3(11, 2, 2)).X > 0, "-Z should be to the right");
        Assert.True(Ndc(view, new Vector3(11, 3, 3)).Y > 0, "+Y should be up");
        // Depth runs from -1 at the near plane to 1 at the far one: with the eye at X = 1, these
        // lie at 1 + 0.5 = 1.5 and 1 + 100 = 101.
        Assert.Equal(-1, Ndc(view, new Vector3(1.5f, 2, 3)).Z, 3);
        Assert.Equal(1, Ndc(view, new Vector3(101, 2, 3)).Z, 3);
        Assert.True(Clip(view, new Vector3(-5, 2, 3)).W < 0, "points behind the eye must be clipped");
    }

    [Fact]
    public void FieldOfViewIsVerticalAndAspectNarrowsTheWidth()
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 90, 0.1f, 100);
        // At 90 degrees a point at 45 degrees up sits on the top edge; aspect 0.5 doubles horizontal spread.
        Assert.Equal(1, Ndc(view, new Vector3(0, 10, 10)).Y, 4);
        // At depth 10 the half height is 10 x tan 45 = 10 and the half width 10 x 0.5 = 5, so X =
        // 5 lies on the right edge.
        Assert.Equal(1, Ndc(view, new Vector3(5, 0, 10)).X, 4);
    }
}

public sealed class CameraMatchTests
{
    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(-3f, 0.2f, 12f)]
    [InlineData(2.5f, 4f, 30f)]
    public void TheDrawnViewPutsPointsWhereTheEngineCameraSays(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<Screen>().SetSize(540, 960);
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0.5f, 5.5f, -9);
        go.Transform.LookAt(new Vector3(0, 1, 3));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 55;
        var view = new CameraView(go.Transform.Position, go.Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);

        var world = new Vector3(x, y, z);
        var clip = Vector4.Transform(new Vector4(world, 1), view.ViewMatrix() * view.ProjectionMatrix(540f / 960f));
        // Maps -1..1 to pixels with Y counted from the bottom, so 0 gives 270 across and 480 up.
        // The screen size set above must be the same 540 x 960, or the two mappings part.
        var drawn = new Vector2((clip.X / clip.W + 1) / 2 * 540, (clip.Y / clip.W + 1) / 2 * 960);
        var expected = camera.WorldToScreenPoint(world);
        Assert.Equal(expected.X, drawn.X, 1);
        Assert.Equal(expected.Y, drawn.Y, 1);
    }
}
