namespace Engine;

/// <summary>Frame timing of one engine: durations in seconds of frame time (clamped), not wall-clock time.</summary>
public sealed class FrameTime
{
    /// <summary>
    /// Longest frame duration the loop hands to game code; longer frames are clamped to it. A third of
    /// a second lets a device down to 3 frames a second move, ease and fly in real time, as its timed
    /// waits do; only a real stall (a load, a debugger) is cut.
    /// </summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Duration of the current frame in seconds of game time: after the clamp, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Duration of the current frame in seconds after the clamp, before <see cref="TimeScale"/> (what passed for the player).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// Speed of game time against real time, from the next frame on: 1 normal, below 1 slow motion, 0 a
    /// freeze. Wall-clock waits (the engine's <see cref="EngineContext.Clock"/>) are not affected.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    private float _timeScale = 1f;

    /// <summary>Duration of the current frame in seconds as measured, before the clamp.</summary>
    public float UnclampedDeltaTime { get; internal set; }

    /// <summary>Sum of frame durations in game time (<see cref="DeltaTime"/>) since the engine started, in seconds.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Number of frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while a frame step runs.</summary>
    public bool InFrame { get; internal set; }
}

/// <summary>Shortcuts to the current engine's frame time and clock.</summary>
public static class Time
{
    public static float DeltaTime => EngineContext.Current.Time.DeltaTime;
    public static double TimeSinceStart => EngineContext.Current.Time.TimeSinceStart;
    public static long FrameCount => EngineContext.Current.Time.FrameCount;

    /// <summary>The device's local date and time, from the engine's clock.</summary>
    public static DateTime LocalNow => EngineContext.Current.Clock.GetLocalNow().DateTime;

    /// <summary>The current UTC instant, from the engine's clock.</summary>
    public static DateTimeOffset UtcNow => EngineContext.Current.Clock.GetUtcNow();
}
