using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>
/// Runs one scene twice in the real window on a private virtual screen, once with still frames
/// copied from kept pictures and once drawn anew every frame, and keeps a shot of every frame.
/// The scene moves by frames, not seconds, so both runs show the same thing at each frame: it
/// stands still, then changes one thing the 3D view or the UI shows at a time, each followed by
/// a few still frames.
/// </summary>
public sealed class StillFrameWindowRun : IDisposable
{
    public const int Frames = 33;

    /// <summary>The frames at which the scene changes, and what changes.</summary>
    public static readonly (int Frame, string What)[] Changes =
    [
        (6, "a box moves"), (9, "a box's colour"), (12, "a sphere's hit flash"), (15, "a label's text"),
        (18, "an image's fill"), (21, "the camera turns"), (24, "a shape is hidden"), (27, "a button's tint"),
        (30, "a label's text set from a buffer"),
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "still-frames-" + Guid.NewGuid().ToString("N"));

    internal readonly Png[] Kept = new Png[Frames + 1], Drawn = new Png[Frames + 1];
    public int Copied = -1, CopiedWithoutCache = -1;
    public string? Problem;

    public StillFrameWindowRun()
    {
        if (!GameProcess.HasXvfb) return;
        try
        {
            using var screen = VirtualScreen.Start();
            Copied = Run(cache: true, Kept);
            CopiedWithoutCache = Run(cache: false, Drawn);
        }
        catch (Exception e) { Problem = e.ToString(); }
    }

    private int Run(bool cache, Png[] shots)
    {
        var dir = Path.Combine(_dir, cache ? "kept" : "drawn");
        var options = new WindowOptions { Width = 240, Height = 320, Hidden = true, Resizable = false, Frames = Frames, ScreenshotDirectory = dir, NoWorldCache = !cache };
        options.ScreenshotFrames.AddRange(Enumerable.Range(1, Frames));
        var window = new GameWindow(options);
        var code = window.Run(engine =>
        {
            engine.Scenes.Register("Still", Build);
            engine.Scenes.LoadScene("Still");
        });
        if (code != 0) throw new InvalidOperationException($"the window run ended with {code}");
        for (var f = 1; f <= Frames; f++) shots[f] = Png.Load(Path.Combine(dir, $"frame-{f:00000}.png"));
        return window.StillFramesCopied;
    }

    private static void Build(EngineContext engine)
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 3, -8);
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -3, 8), Vector3.UnitY);
        new GameObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = MathUtil.LookRotation(new Vector3(0.3f, -1, 0.4f), Vector3.UnitY);

        var ground = Shape("Ground", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(20, 1, 20), new Color(0.4f, 0.45f, 0.4f));
        _ = ground;
        var box = Shape("Box", ShapeKind.Box, new Vector3(-1.5f, 0.5f, 0), Vector3.One, new Color(0.8f, 0.5f, 0.2f));
        box.GroundShadow = true;
        var sphere = Shape("Sphere", ShapeKind.Sphere, new Vector3(1.5f, 1, 0), Vector3.One, new Color(0.2f, 0.4f, 0.9f));
        sphere.GroundShadow = true;
        var glass = Shape("Glass", ShapeKind.Box, new Vector3(0, 1, -2), new Vector3(1.5f, 1.5f, 0.1f), new Color(0.9f, 0.9f, 1f, 0.4f));
        var mirror = Shape("Mirror", ShapeKind.Box, new Vector3(0, 1, 2), new Vector3(2, 1.5f, 0.2f), Color.White);
        mirror.Look = SurfaceLook.Mirror;

        var canvas = UiFactory.CreateCanvas("Canvas");
        var labelRect = UiFactory.CreateRect("Label", canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(200, 50));
        var label = labelRect.GameObject.AddComponent<Label>();
        (label.Text, label.FontSize) = ("Still 1", 30);
        var barRect = UiFactory.CreateRect("Bar", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 20));
        var bar = barRect.GameObject.AddComponent<Image>();
        (bar.Color, bar.Type, bar.FillMethod, bar.FillAmount) = (new Color(0.2f, 0.8f, 0.3f), ImageType.Filled, FillMethod.Horizontal, 0.8f);
        var button = UiFactory.CreateButton("Button", canvas, new Vector2(0, 90), new Vector2(120, 40), new Color(0.3f, 0.3f, 0.8f));

        new GameObject("Script").AddComponent<Script>().Set(box, sphere, glass, label, bar, button.GetComponent<Image>()!, camera.Transform);
    }

    private static ShapeRenderer Shape(string name, ShapeKind kind, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var s = go.AddComponent<ShapeRenderer>();
        (s.Shape, s.Size, s.Color) = (kind, size, color);
        return s;
    }

    private sealed class Script : Component
    {
        private ShapeRenderer _box = null!, _sphere = null!, _glass = null!;
        private Label _label = null!;
        private Image _bar = null!, _button = null!;
        private Transform _camera = null!;
        private int _frame;

        public void Set(ShapeRenderer box, ShapeRenderer sphere, ShapeRenderer glass, Label label, Image bar, Image button, Transform camera) =>
            (_box, _sphere, _glass, _label, _bar, _button, _camera) = (box, sphere, glass, label, bar, button, camera);

        protected override void Update()
        {
            switch (++_frame)
            {
                case 6: _box.Transform.Position += new Vector3(0.4f, 0, 0); break;
                case 9: _box.Color = new Color(0.9f, 0.2f, 0.2f); break;
                case 12: _sphere.Flash = 0.6f; break;
                case 15: _label.Text = "Still 2"; break;
                case 18: _bar.FillAmount = 0.3f; break;
                case 21: _camera.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f); break;
                case 24: _glass.Visible = false; break;
                case 27: _button.Color = new Color(0.8f, 0.3f, 0.3f); break;
                case 30: _label.SetText("Still 3".AsSpan()); break;
            }
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

[Collection(InProcessWindow.Name)]
public sealed class StillFrameTests(StillFrameWindowRun run) : IClassFixture<StillFrameWindowRun>
{
    private void Ran()
    {
        Assert.True(run.Problem == null, $"window run failed: {run.Problem}");
    }

    [XvfbFact]
    public void StillFramesAreCopiedAndLookExactlyAsDrawnAnew()
    {
        Ran();
        Assert.Equal(0, run.CopiedWithoutCache);
        // Each change is drawn anew; most of the still frames after it are copies.
        Assert.InRange(run.Copied, StillFrameWindowRun.Frames / 2, StillFrameWindowRun.Frames);
        for (var f = 1; f <= StillFrameWindowRun.Frames; f++)
        {
            var differing = run.Kept[f].PixelsDifferentFrom(run.Drawn[f]);
            Assert.True(differing == 0, $"frame {f}: {differing} pixels differ from the frame drawn anew");
        }
    }

    [XvfbFact]
    public void EveryChangeShowsOnItsFrameAndNothingElseMoves()
    {
        Ran();
        int[] Changed(Png[] shots) => Enumerable.Range(2, StillFrameWindowRun.Frames - 1).Where(f => shots[f].PixelsDifferentFrom(shots[f - 1]) > 0).ToArray();
        var drawn = Changed(run.Drawn);
        Assert.True(drawn.Length == StillFrameWindowRun.Changes.Length,
            $"drawn anew, the picture changed at frames {string.Join(", ", drawn)}, not once for each of: {string.Join(", ", StillFrameWindowRun.Changes.Select(c => c.What))}");
        Assert.Equal(drawn, Changed(run.Kept));
    }
}
