using Engine;

/// <summary>
/// The fight's changes of pace: a hit stop (game time frozen for a few frames) on head kills and
/// blasts, and the kill camera's slow motion. Both last a span of real time, counted on the frames'
/// unscaled durations, so they always end however slow game time runs meanwhile; a hit stop inside a
/// slow motion neither cuts it short nor lengthens it. Wall-clock waits (enemy holds, the kill
/// camera's hold) run on as they are; only game time (tweens, bullets, the rig, the driver) slows.
/// One per engine (<see cref="Of"/>).
/// </summary>
public sealed class TimeWarp(EngineContext engine) : IEngineSystem
{
    /// <summary>Real seconds a hit stop freezes game time: four frames at 60 a second.</summary>
    public const float HitStopSeconds = 4f / 60f;

    /// <summary>Speed of game time in the kill camera's slow motion.</summary>
    public const float SlowMotionScale = 0.3f;

    /// <summary>Real seconds the kill camera's slow motion lasts.</summary>
    public const float SlowMotionSeconds = 0.6f;

    private float _stopLeft, _slowLeft, _slowScale = 1f;

    public static TimeWarp Of(EngineContext engine) => engine.GetService(e => new TimeWarp(e));

    // First of all input work, so the frame that follows a change already runs at the new pace.
    public FramePhase Phase => FramePhase.Input;
    public int Order => -3000;

    public bool Stopped => _stopLeft > 0;
    public bool Slowed => _slowLeft > 0;

    /// <summary>Freezes game time for <paramref name="seconds"/> of real time from the next frame on; a longer stop under way stays.</summary>
    public void HitStop(float seconds = HitStopSeconds)
    {
        _stopLeft = MathF.Max(_stopLeft, seconds);
        Apply();
    }

    /// <summary>Runs game time at <paramref name="scale"/> for <paramref name="seconds"/> of real time from the next frame on.</summary>
    public void SlowMotion(float scale = SlowMotionScale, float seconds = SlowMotionSeconds)
    {
        _slowScale = Math.Clamp(scale, 0f, 1f);
        _slowLeft = MathF.Max(_slowLeft, seconds);
        Apply();
    }

    /// <summary>Back to normal pace at once (a scene left mid-way).</summary>
    public void Clear()
    {
        _stopLeft = _slowLeft = 0;
        Apply();
    }

    public void Step(EngineContext e)
    {
        if (_stopLeft <= 0 && _slowLeft <= 0) return;
        // The frame just begun ran at the pace set before it; its real duration counts against both.
        var real = e.Time.UnscaledDeltaTime;
        _stopLeft = Left(_stopLeft, real);
        _slowLeft = Left(_slowLeft, real);
        Apply();
    }

    // What rounding leaves of a span that frames used up exactly is no time at all.
    private static float Left(float left, float used) => left - used <= 1e-5f ? 0f : left - used;

    private void Apply() => engine.Time.TimeScale = _stopLeft > 0 ? 0f : _slowLeft > 0 ? _slowScale : 1f;
}
