namespace Engine;

/// <summary>
/// Runs an engine without a window, on a fake clock that advances with every frame by the
/// frame's duration. Tests, autoplay and benchmarks use it; nothing here sleeps.
/// Its application data folder (prefs store, device id) is a fresh temporary folder, removed
/// on <see cref="Dispose"/>, unless a folder is given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public static readonly TimeSpan DefaultFrame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    private readonly bool _ownsDataFolder;

    public HeadlessHost(DateTimeOffset? start = null, TimeZoneInfo? zone = null, bool printLog = false, string? dataFolder = null)
    {
        Clock = new ManualClock(start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero), zone);
        Engine = new EngineContext(Clock, new EngineLog { PrintToConsole = printLog });
        Engine.UnhandledError = e =>
        {
            UnhandledErrors.Add(e);
            Engine.Log.LogException(e);
        };
        _ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        Engine.GetService<ApplicationFacts>().PersistentDataPath = DataFolder;
        // Same seed every run, so a headless run repeats exactly; tests that want another sequence reseed.
        Engine.SetService(new RandomSource(DefaultRandomSeed));
        Engine.MakeCurrent();
    }

    /// <summary>Seed of every headless engine's random numbers.</summary>
    public const int DefaultRandomSeed = 1;

    /// <summary>The engine's application data folder (made on first write).</summary>
    public string DataFolder { get; }

    public EngineContext Engine { get; }

    public ManualClock Clock { get; }

    /// <summary>Duration of each frame when none is given.</summary>
    public TimeSpan FrameDuration { get; set; } = DefaultFrame;

    /// <summary>Every error that reached the unhandled-error handler (they are also written to the engine log).</summary>
    public List<Exception> UnhandledErrors { get; } = new();

    /// <summary>Registers a scene builder.</summary>
    public HeadlessHost Scene(string name, Action<EngineContext> builder)
    {
        Engine.Scenes.Register(name, builder);
        return this;
    }

    public void LoadScene(string name)
    {
        Engine.MakeCurrent();
        Engine.Scenes.LoadScene(name);
    }

    /// <summary>Advances the clock by one frame's duration and runs the frame.</summary>
    public void Frame(TimeSpan? duration = null)
    {
        var d = duration ?? FrameDuration;
        Clock.Advance(d);
        Engine.Step(d);
    }

    public void RunFrames(int count, TimeSpan? duration = null)
    {
        for (var i = 0; i < count; i++) Frame(duration);
    }

    /// <summary>Runs frames for at least the given span of simulated time.</summary>
    public void RunFor(TimeSpan span, TimeSpan? duration = null)
    {
        var end = Clock.GetUtcNow() + span;
        while (Clock.GetUtcNow() < end) Frame(duration);
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame) or the simulated
    /// time limit passes; answers whether the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeLimit, TimeSpan? duration = null)
    {
        var end = Clock.GetUtcNow() + timeLimit;
        while (true)
        {
            if (condition()) return true;
            if (Clock.GetUtcNow() >= end) return false;
            Frame(duration);
        }
    }

    /// <summary>Application pause (true: to the background) reaching every component.</summary>
    public void Pause(bool paused) => Engine.Pause(paused);

    public void Dispose()
    {
        Engine.Quit();
        if (Engine.TryGetService<AudioSystem>(out var audio)) audio!.Dispose();
        Engine.Release();
        if (_ownsDataFolder && Directory.Exists(DataFolder))
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
