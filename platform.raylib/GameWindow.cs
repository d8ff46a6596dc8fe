using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The desktop window: it owns the process-wide engine, drives its frame loop with measured frame
/// durations on the system clock, keeps <see cref="Screen"/> at the window's size, feeds the primary
/// finger (and any scripted input, after the mouse) and the keyboard to the engine, and after each frame's drawing
/// systems draws the 3D view, then the UI, then the development readout, and saves requested
/// screenshots before the buffer swap.
/// </summary>
public sealed class GameWindow
{
    private readonly WindowOptions _options;
    private readonly Screenshots _screenshots;
    private PointerReader? _pointer;
    private readonly KeyReader _keys = new();
    private readonly Stopwatch _clock = new();
    private double _frameMsAverage;
    private PerfReport? _perf;
    private readonly DrawList _drawList = new();
    private readonly StillFrameCache _still;

    public GameWindow(WindowOptions options)
    {
        _options = options;
        _screenshots = new Screenshots(options.ScreenshotDirectory);
        // A multisampled screen would show the single-sampled texture differently.
        _still = new StillFrameCache { Enabled = !options.NoWorldCache && !options.Multisampling };
    }

    internal bool CloseRequested;

    public EngineContext? Engine { get; private set; }

    /// <summary>Number of shapes drawn in the last frame.</summary>
    public int LastShapeCount { get; private set; }

    /// <summary>Frames whose 3D view was copied from a kept picture instead of drawn (see <see cref="StillFrameCache"/>).</summary>
    public int StillFramesCopied { get; private set; }

    /// <summary>Frames the same as the one on screen, not shown again (see <see cref="ExposeWatch"/>).</summary>
    public int StillFramesNotShown { get; private set; }

    private ExposeWatch? _expose;
    private bool _stillOnScreen, _notShown;

    internal string RequestScreenshot(string? path) => _screenshots.Request(path);

    /// <summary>
    /// Opens the window, calls <paramref name="setup"/> with the new engine (register and load scenes
    /// there), and runs frames until the window closes or the frame count is reached.
    /// Returns the process exit code: 0, or one of the <see cref="DisplayCheck"/> codes.
    /// </summary>
    public int Run(Action<EngineContext> setup)
    {
        var problem = DisplayCheck.Problem(out var code);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return code;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("error: the game window could not be created (no usable OpenGL 3.3 context).\n" +
                                    $"       install Mesa's OpenGL with: sudo {DisplayCheck.InstallLine}");
            return DisplayCheck.WindowFailedExitCode;
        }
        // The library keeps the flags an earlier window of this process asked for: drop what this one did not.
        ClearWindowState((ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow) & ~flags);
        // The monitors are known only once a window exists, so a remembered size is applied after it opened.
        var remembered = RememberedPlacement();
        if (remembered != null && !_options.SizeGiven) SetWindowSize(remembered.Width, remembered.Height);
        SetExitKey(KeyboardKey.Null);
        SetIcon(_options.IconFile);
        if (_options.X is { } x && _options.Y is { } y) SetWindowPosition(x, y);
        else if (_options.X is { } onlyX) SetWindowPosition(onlyX, (int)GetWindowPosition().Y);
        else if (_options.Y is { } onlyY) SetWindowPosition((int)GetWindowPosition().X, onlyY);
        else if (remembered != null) SetWindowPosition(remembered.X, remembered.Y);
        _expose = ExposeWatch.Start(_options.Title);
        _pointer = new PointerReader();
        // The loop paces itself (see RunFrames): Raylib's own cap busy-waits.
        SetTargetFPS(0);

        TypeCheckWarmUp.Run();
        if (_options.PerfReport) _perf = new PerfReport();
        var engine = new EngineContext(TimeProvider.System);
        engine.MakeGlobal();
        Engine = engine;
        Window.Running = this;
        var screen = engine.GetService<Screen>();
        screen.SetSize(GetScreenWidth(), GetScreenHeight());
        engine.GetService<ImmediateGui>(); // so components' OnGui runs in the drawing phase

        var baseDir = AppContext.BaseDirectory;
        var audioDevice = RaylibAudioDevice.Open(engine.Log);
        var audio = engine.GetService<AudioSystem>();
        audio.Device = audioDevice;
        if (_options.AudioDump != null) audio.StartRecording(_options.AudioDump);
        WorldRenderer? world = null;
        TextDrawer? text = null;
        UiRenderer? ui = null;
        try
        {
            world = new WorldRenderer(Path.Combine(baseDir, "shaders"));
            text = new TextDrawer(Path.Combine(baseDir, "resources", "fonts"), engine.Log);
            setup(engine);
            ui = new UiRenderer(text);
            RunFrames(engine, screen, world, ui, text);
            _perf?.Stop();
        }
        finally
        {
            engine.Quit();
            audio.Dispose();
            audio.Device = null!;
            audioDevice.Dispose();
            _still.Dispose();
            _expose?.Dispose();
            _pointer?.Dispose();
            ui?.Dispose();
            text?.Dispose();
            world?.Dispose();
            Window.Running = null;
            RememberPlacement();
            CloseWindow();
            engine.Release();
            Engine = null;
            if (_perf != null) Console.WriteLine(_perf.Line());
        }
        return 0;
    }

    private static void SetIcon(string? file)
    {
        if (file == null || !File.Exists(file)) return;
        var image = LoadImage(file);
        if (!IsImageValid(image)) return;
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format window icons take
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>The remembered placement fitted to the monitors (at the size given, if one was); null for none.</summary>
    private WindowPlacement? RememberedPlacement()
    {
        var remembered = _options.PlacementFile != null ? WindowPlacement.Load(_options.PlacementFile) : null;
        if (remembered == null) return null;
        var monitors = Monitors().ToList();
        var fitted = remembered.FitTo(monitors);
        if (fitted != null && _options.SizeGiven) fitted = (fitted with { Width = _options.Width, Height = _options.Height }).FitTo(monitors);
        return fitted;
    }

    private static IEnumerable<(int X, int Y, int Width, int Height)> Monitors()
    {
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            yield return ((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
    }

    /// <summary>Saves where the window is now; a minimised or full-screen window keeps the last normal placement.</summary>
    private void RememberPlacement()
    {
        if (_options.PlacementFile == null || IsWindowMinimized() || IsWindowFullscreen()) return;
        // A read-only data folder was said once at the start (the prefs store); nothing to add here.
        var folder = Path.GetDirectoryName(Path.GetFullPath(_options.PlacementFile))!;
        if (Directory.Exists(folder) && !DataFiles.CanWriteIn(folder)) return;
        var at = GetWindowPosition();
        try
        {
            new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight()).Save(_options.PlacementFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the window's placement could not be saved to {_options.PlacementFile}: {e.Message}");
        }
    }

    private void RunFrames(EngineContext engine, Screen screen, WorldRenderer world, UiRenderer ui, TextDrawer text)
    {
        var shotsAt = new HashSet<int>(_options.ScreenshotFrames);
        var pointer = engine.GetService<PointerInput>();
        var keyboard = engine.GetService<KeyboardInput>();
        var frame = 0;
        var firstFrame = TimeSpan.FromSeconds(1.0 / (_options.TargetFps > 0 ? _options.TargetFps : 60));
        var paused = false;
        var pacer = new FramePacer(_options.TargetFps);
        _clock.Restart();
        var last = TimeSpan.Zero;
        while (!WindowShouldClose() && !CloseRequested)
        {
            var now = _clock.Elapsed;
            var duration = frame == 0 ? firstFrame : now - last;
            last = now;
            frame++;

            // Out of sight or out of focus alike: a player who switched away is not playing.
            var away = IsWindowMinimized() || !IsWindowFocused();
            if (away != paused) engine.Pause(paused = away);

            var (w, h) = (Math.Max(1, GetScreenWidth()), Math.Max(1, GetScreenHeight()));
            screen.SetSize(w, h);

            // Away, the scene stands still, as a phone's game does in the background; the window still shows it.
            if (!paused)
            {
                _pointer?.Feed(pointer, h);
                _options.InputScript?.Feed(frame, pointer, h);
                _keys.Feed(keyboard);
                engine.Step(duration);
            }

            if (IsKeyPressed(KeyboardKey.F12)) _screenshots.Request(null);
            if (shotsAt.Contains(frame)) _screenshots.Request($"frame-{frame:00000}.png");

            BeginDrawing();
            try
            {
                DrawView(engine, world, ui, w, h);
                if (_options.Dev) DrawDevReadout(text, duration, h);
                _screenshots.WritePending(engine.Log);
            }
            catch (Exception e) { engine.ReportUnhandled(e); }
            finally { EndFrame(pacer, show: !_notShown); }

            _perf?.FrameDone();
            if (_options.Frames > 0 && frame >= _options.Frames) break;
        }
    }

    /// <summary>
    /// What EndDrawing does, with our pacing in place of Raylib's frame cap: flush the batch, show the
    /// frame, sleep until the next one is due, then read input, so the next frame sees fresh input.
    /// </summary>
    private static void EndFrame(FramePacer pacer, bool show)
    {
        Rlgl.DrawRenderBatchActive();
        if (show) SwapScreenBuffer();
        pacer.Wait();
        PollInputEvents();
    }

    /// <summary>The 3D view and the UI, drawn anew or copied from kept pictures while they stand still (see <see cref="StillFrameCache"/>).</summary>
    private void DrawView(EngineContext engine, WorldRenderer world, UiRenderer ui, int w, int h)
    {
        _drawList.Collect(engine);
        var settings = engine.GetService<RenderSettings>();
        var view = CurrentView(_drawList);
        var worldStill = _still.SameWorld(_drawList, view, settings, w, h);
        // The development readout changes every frame and is drawn over whatever this shows.
        var uiStill = ui.Collect(engine) && !_options.Dev;
        // Read every frame, so exposures are not left waiting for the next still frame.
        var exposed = _expose?.TakeExposed() ?? true;
        _notShown = false;
        if (!worldStill)
        {
            _stillOnScreen = false;
            DrawWorld(engine, world, settings, view, w, h);
            ui.Draw(engine, h);
            return;
        }
        if (uiStill && _still.HasFrame)
        {
            // The screen already shows this frame: leave it there, unless the window system lost
            // it or a screenshot needs it in the back buffer.
            if (_stillOnScreen && !exposed && !_screenshots.HasPending)
            {
                _notShown = true;
                StillFramesNotShown++;
                return;
            }
            _still.ShowFrame();
            _stillOnScreen = true;
            StillFramesCopied++;
            return;
        }
        if (_still.HasWorld)
        {
            _still.ShowWorld();
            StillFramesCopied++;
        }
        else
        {
            DrawWorld(engine, world, settings, view, w, h);
            _still.KeepWorld(w, h);
        }
        ui.Draw(engine, h);
        if (uiStill) _still.KeepFrame(w, h);
        else _still.ForgetFrame();
        _stillOnScreen = uiStill;
    }

    private void DrawWorld(EngineContext engine, WorldRenderer world, RenderSettings settings, in CameraView view, int w, int h)
    {
        ClearBackground(settings.Background.ToRaylib());
        world.Draw(engine, _drawList, view, w, h);
        LastShapeCount = world.LastDrawCount;
    }

    /// <summary>The scene's camera when it has one, else <see cref="CameraView.Fallback"/>.</summary>
    private static CameraView CurrentView(DrawList list)
    {
        var camera = list.Camera;
        if (camera == null) return CameraView.Fallback;
        var t = camera.Transform;
        return new CameraView(t.Position, t.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);
    }

    /// <summary>The readout sits in the bottom left corner: the top corners hold the scenes' buttons.</summary>
    private void DrawDevReadout(TextDrawer text, TimeSpan duration, int screenHeight)
    {
        var ms = duration.TotalMilliseconds;
        _frameMsAverage = _frameMsAverage == 0 ? ms : _frameMsAverage * 0.9 + ms * 0.1;
        var line = $"{(_frameMsAverage > 0 ? 1000 / _frameMsAverage : 0):0} FPS  {_frameMsAverage:0.0} ms";
        var size = 18f;
        var extent = text.Measure(line, size);
        var top = screenHeight - 6 - ((int)extent.Y + 8);
        DrawRectangle(6, top, (int)extent.X + 12, (int)extent.Y + 8, new Raylib_cs.Color(0, 0, 0, 150));
        text.Draw(line, new Vector2(12, top + 4), size, new Raylib_cs.Color(255, 255, 255, 255));
    }
}
