using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>
/// Opens the real window in this process on a private virtual screen, once, with a scene of effects
/// over a black sky seen by a camera at the origin looking along +Z (60 degrees, 400 x 400 pixels):
/// a green burst, a magenta burst behind a grey wall, a red line and a blue trail moving right.
/// The green burst is stopped and cleared at frame 7; shots are taken at frames 5 and 10.
/// </summary>
public sealed class EffectsWindowRun : IDisposable
{
    public const int Size = 400;
    public static readonly Color Green = new(0, 1, 0), Magenta = new(1, 0, 1), Red = new(1, 0, 0), Blue = new(0, 0.4f, 1), Wall = new(0.5f, 0.5f, 0.5f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "effects-window-" + Guid.NewGuid().ToString("N"));

    internal Png? Before, After;
    public int ExitCode = -1;
    public string? Problem;

    public EffectsWindowRun()
    {
        if (!GameProcess.HasXvfb) return;
        using var screen = VirtualScreen.Start();
        var options = new WindowOptions { Width = Size, Height = Size, Hidden = true, Resizable = false, Frames = 10, ScreenshotDirectory = _dir };
        options.ScreenshotFrames.AddRange([5, 10]);
        try
        {
            ExitCode = new GameWindow(options).Run(engine =>
            {
                engine.Scenes.Register("Effects", Build);
                engine.Scenes.LoadScene("Effects");
            });
            Before = Png.Load(Path.Combine(_dir, "frame-00005.png"));
            After = Png.Load(Path.Combine(_dir, "frame-00010.png"));
        }
        catch (Exception e) { Problem = e.ToString(); }
    }

    private static void Build(EngineContext engine)
    {
        engine.GetService<RenderSettings>().Background = Color.Black;
        new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().FieldOfView = 60;

        var green = Burst(new Vector3(0, 2, 10), Green);
        Burst(new Vector3(-4, 2, 10), Magenta);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(-3.2f, 1.6f, 8);
        var shape = wall.AddComponent<ShapeRenderer>();
        (shape.Shape, shape.Size, shape.Color, shape.Look) = (ShapeKind.Box, new Vector3(3, 3, 0.2f), Wall, SurfaceLook.Unlit);

        var line = new GameObject("Line").AddComponent<LineEffect>();
        (line.Points, line.Width, line.Color) = ([new Vector3(-10, -2, 10), new Vector3(10, -2, 10)], 0.4f, Red);

        var mover = new GameObject("Mover");
        mover.Transform.Position = new Vector3(-3, 0, 10);
        var trail = mover.AddComponent<TrailEffect>();
        (trail.Lifetime, trail.StartWidth, trail.EndWidth, trail.StartColor, trail.EndColor) = (0.5f, 1.2f, 0.1f, Blue, Blue);
        mover.AddComponent<Script>().Burst = green;
    }

    private static ParticleEffect Burst(Vector3 at, Color color)
    {
        var go = new GameObject("Burst");
        go.Transform.Position = at;
        var p = go.AddComponent<ParticleEffect>();
        (p.BurstCount, p.Speed, p.Lifetime, p.StartSize, p.EndSize, p.StartColor, p.EndColor) = (40, 0f, 1000f, 2.5f, 2.5f, color, color);
        p.Play();
        return p;
    }

    /// <summary>Moves by frames, not seconds, so the trail's path does not depend on the machine's speed.</summary>
    private sealed class Script : Component
    {
        public ParticleEffect? Burst;
        private int _frames;
        protected override void Update()
        {
            Transform.Position += new Vector3(0.6f, 0, 0);
            if (++_frames == 7) Burst!.Stop(clear: true);
        }
    }

    /// <summary>Where a world point lands in a shot, top-left origin.</summary>
    public static (int X, int Y) Pixel(Vector3 p)
    {
        var f = 1f / MathF.Tan(30 * MathF.PI / 180);
        return ((int)MathF.Round((p.X / p.Z * f + 1) / 2 * Size), (int)MathF.Round((1 - p.Y / p.Z * f) / 2 * Size));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

[Collection(InProcessWindow.Name)]
public sealed class EffectsDrawingTests(EffectsWindowRun run) : IClassFixture<EffectsWindowRun>
{
    private static int Rgb(Color c) => (int)(c.R * 255 + 0.5f) << 16 | (int)(c.G * 255 + 0.5f) << 8 | (int)(c.B * 255 + 0.5f);

    private static bool Near(int pixel, Color expected, int tolerance = 40)
    {
        var e = Rgb(expected);
        for (var shift = 0; shift <= 16; shift += 8)
            if (Math.Abs((pixel >> shift & 255) - (e >> shift & 255)) > tolerance) return false;
        return true;
    }

    private (Png Before, Png After) Shots()
    {
        Assert.True(run.Problem == null && run.ExitCode == 0, $"window run failed (exit {run.ExitCode}): {run.Problem}");
        return (run.Before!, run.After!);
    }

    private static int At(Png shot, (int X, int Y) p) => shot.Pixels[p.Y * shot.Width + p.X];

    [XvfbFact]
    public void ParticlesShowTheirColourUntilStoppedAndHideBehindShapes()
    {
        var (before, after) = Shots();
        var burst = EffectsWindowRun.Pixel(new Vector3(0, 2, 10));
        Assert.True(Near(At(before, burst), EffectsWindowRun.Green), $"burst centre is {At(before, burst):X6}");
        // 2.5 units across at 10 units away is about 87 pixels: 30 pixels off centre is still inside.
        Assert.True(Near(At(before, (burst.X + 30, burst.Y)), EffectsWindowRun.Green, 90));
        Assert.True(Near(At(before, (burst.X + 60, burst.Y)), Color.Black), "the disc is far bigger than its size");

        var hidden = EffectsWindowRun.Pixel(new Vector3(-4, 2, 10));
        Assert.True(Near(At(before, hidden), EffectsWindowRun.Wall), $"the burst behind the wall shows through: {At(before, hidden):X6}");

        Assert.True(Near(At(after, burst), Color.Black), $"a stopped, cleared burst is still drawn: {At(after, burst):X6}");
    }

    [XvfbFact]
    public void LineIsARibbonOfItsWidth()
    {
        var (_, after) = Shots();
        var (x, y) = EffectsWindowRun.Pixel(new Vector3(-5, -2, 10));
        Assert.True(Near(At(after, (x, y)), EffectsWindowRun.Red), $"line centre is {At(after, (x, y)):X6}");
        // 0.4 units at 10 units away is about 14 pixels.
        var thickness = Enumerable.Range(0, after.Height).Count(row => Near(At(after, (x, row)), EffectsWindowRun.Red, 60));
        Assert.InRange(thickness, 10, 18);
    }

    [XvfbFact]
    public void TrailFollowsTheObjectAndNarrowsTowardItsTail()
    {
        var (_, after) = Shots();
        // The mover went right 0.6 a frame from x = -3; find the drawn ribbon's columns on its row.
        var row = EffectsWindowRun.Pixel(new Vector3(0, 0, 10)).Y;
        var columns = Enumerable.Range(0, after.Width).Where(c => Near(At(after, (c, row)), EffectsWindowRun.Blue, 60)).ToList();
        Assert.NotEmpty(columns);
        var head = EffectsWindowRun.Pixel(new Vector3(-3 + 0.6f * 10, 0, 10)).X;
        Assert.InRange(columns.Max(), head - 4, head + 4);
        Assert.True(columns.Max() - columns.Min() > 60, $"the trail spans only {columns.Min()}..{columns.Max()}");

        int Thickness(int column) => Enumerable.Range(0, after.Height).Count(r => Near(At(after, (column, r)), EffectsWindowRun.Blue, 60));
        var span = columns.Max() - columns.Min();
        var nearHead = Thickness(columns.Max() - span / 10);
        var nearTail = Thickness(columns.Min() + span / 10);
        Assert.True(nearHead > nearTail + 3, $"head {nearHead} px thick, tail {nearTail} px");
        Assert.InRange(nearHead, 25, 45); // 1.2 units at 10 units away is about 42 pixels
    }
}
