using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>
/// Runs a scene that stands still in the real window at the top left of a private virtual screen
/// (no window manager, no compositor), and reads what the X server shows there: after a stretch of
/// frames that were not shown again, and after another window covered the game's and went away.
/// A shot of frame 5 is the picture the screen should hold.
/// </summary>
public sealed class StillFrameExposeRun : IDisposable
{
    public const int Width = 240, Height = 320, Frames = 40;
    private const int CoverAt = 26, UncoverAt = 28, ReadBeforeAt = 24, ReadAfterAt = 36;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "still-expose-" + Guid.NewGuid().ToString("N"));

    internal Png? Reference;
    internal int[]? ShownBefore, ShownAfter;
    public int NotShownBeforeCover = -1, NotShownAfterUncover = -1, NotShownAtEnd = -1;
    public string? Problem;

    private static StillFrameExposeRun? s_current;
    private GameWindow? _window;

    public StillFrameExposeRun()
    {
        if (!GameProcess.HasXvfb) return;
        try
        {
            using var screen = VirtualScreen.Start();
            var options = new WindowOptions { Width = Width, Height = Height, X = 0, Y = 0, Resizable = false, Frames = Frames, ScreenshotDirectory = _dir };
            options.ScreenshotFrames.Add(5);
            _window = new GameWindow(options);
            s_current = this;
            var code = _window.Run(engine =>
            {
                engine.Scenes.Register("Still", Build);
                engine.Scenes.LoadScene("Still");
            });
            if (code != 0) throw new InvalidOperationException($"the window run ended with {code}");
            NotShownAtEnd = _window.StillFramesNotShown;
            Reference = Png.Load(Path.Combine(_dir, "frame-00005.png"));
        }
        catch (Exception e) { Problem = e.ToString(); }
        finally { s_current = null; }
    }

    private static void Build(EngineContext engine)
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -6);
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -2, 6), Vector3.UnitY);
        var box = new GameObject("Box").AddComponent<ShapeRenderer>();
        (box.Size, box.Color, box.GroundShadow) = (new Vector3(2, 2, 2), new Color(0.8f, 0.4f, 0.2f), true);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var label = UiFactory.CreateRect("Label", canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 40))
            .GameObject.AddComponent<Label>();
        (label.Text, label.FontSize) = ("Still", 28);
        new GameObject("Script").AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        private int _frame;
        private nint _display, _cover;

        protected override void Update()
        {
            var run = s_current!;
            switch (++_frame)
            {
                case ReadBeforeAt:
                    run.NotShownBeforeCover = run._window!.StillFramesNotShown;
                    run.ShownBefore = ReadScreen();
                    break;
                case CoverAt:
                    _display = XOpenDisplay(0);
                    _cover = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 0, 0, Width, Height, 0, 0, 0);
                    XMapRaised(_display, _cover);
                    XSync(_display, 0);
                    break;
                case UncoverAt:
                    XUnmapWindow(_display, _cover);
                    XDestroyWindow(_display, _cover);
                    XSync(_display, 0);
                    XCloseDisplay(_display);
                    run.NotShownAfterUncover = run._window!.StillFramesNotShown;
                    break;
                case ReadAfterAt:
                    run.ShownAfter = ReadScreen();
                    break;
            }
        }
    }

    /// <summary>What the X server shows in the game window's place, as 0xRRGGBB.</summary>
    private static int[] ReadScreen()
    {
        var display = XOpenDisplay(0);
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), 0, 0, Width, Height, ~(nuint)0, 2);
            if (image == 0) throw new InvalidOperationException("XGetImage gave nothing.");
            var pixels = new int[Width * Height];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    pixels[y * Width + x] = (int)(XGetPixel(image, x, y) & 0xFFFFFF);
            XDestroyImage(image);
            return pixels;
        }
        finally { XCloseDisplay(display); }
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);
    [DllImport(X11)] private static extern int XMapRaised(nint display, nint window);
    [DllImport(X11)] private static extern int XUnmapWindow(nint display, nint window);
    [DllImport(X11)] private static extern int XDestroyWindow(nint display, nint window);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X11)] private static extern nuint XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
}

[Collection(InProcessWindow.Name)]
public sealed class StillFrameExposeTests(StillFrameExposeRun run) : IClassFixture<StillFrameExposeRun>
{
    [XvfbFact]
    public void AStillFrameIsNotShownAgainYetTheScreenKeepsItAndGetsItBackWhenUncovered()
    {
        Assert.True(run.Problem == null, $"window run failed: {run.Problem}");
        Assert.InRange(run.NotShownBeforeCover, 10, StillFrameExposeRun.Frames);

        var reference = run.Reference!;
        int Differing(int[] shown) => shown.Zip(reference.Pixels).Count(p => p.First != (p.Second & 0xFFFFFF));
        Assert.Equal(StillFrameExposeRun.Width * StillFrameExposeRun.Height, reference.Pixels.Length);
        Assert.True(Differing(run.ShownBefore!) == 0, $"after frames not shown again the screen differs in {Differing(run.ShownBefore!)} pixels: {string.Join(",", run.ShownBefore!.Where((_, i) => i % 9001 == 0).Select(p => p.ToString("X6")))} against {string.Join(",", reference.Pixels.Where((_, i) => i % 9001 == 0).Select(p => p.ToString("X6")))}");
        Assert.True(Differing(run.ShownAfter!) == 0, $"after being uncovered the screen differs in {Differing(run.ShownAfter!)} pixels");
        // And it went on leaving still frames unshown once the picture was back.
        Assert.True(run.NotShownAtEnd > run.NotShownAfterUncover, $"{run.NotShownAtEnd} frames not shown by the end, {run.NotShownAfterUncover} when uncovered");
    }
}
