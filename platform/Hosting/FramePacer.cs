using System.Diagnostics;

namespace Engine;

/// <summary>
/// Holds a frame loop to a frame rate without spinning: <see cref="Wait"/> sleeps until shortly
/// before the next frame is due and only yields for the last fraction of a millisecond. Frames are
/// due on a fixed schedule, so short waits do not add up to a slower rate; a loop that falls more
/// than a frame behind starts a new schedule instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Time before the due moment at which sleeping stops: more than a sleep usually overshoots by.</summary>
    public static readonly TimeSpan SleepMargin = TimeSpan.FromMilliseconds(0.3);

    private readonly long _period;
    private readonly Func<long> _now;
    private readonly Action<int> _sleepMilliseconds;
    private readonly Action _yield;
    private long _due = -1;

    /// <summary>A pacer on the system's stopwatch that really sleeps; a rate of 0 or less never waits.</summary>
    public FramePacer(double framesPerSecond) : this(framesPerSecond, Stopwatch.GetTimestamp, Stopwatch.Frequency,
        ms => Thread.Sleep(ms), () => Thread.Yield())
    {
    }

    /// <summary>A pacer on the given clock (ticks of <paramref name="ticksPerSecond"/>), sleep and yield.</summary>
    public FramePacer(double framesPerSecond, Func<long> now, long ticksPerSecond, Action<int> sleepMilliseconds, Action yield)
    {
        _period = framesPerSecond > 0 ? (long)Math.Round(ticksPerSecond / framesPerSecond) : 0;
        _now = now;
        _sleepMilliseconds = sleepMilliseconds;
        _yield = yield;
        TicksPerSecond = ticksPerSecond;
    }

    /// <summary>Clock ticks in a second.</summary>
    public long TicksPerSecond { get; }

    /// <summary>Waits until the next frame is due (at once on the first call, which starts the schedule).</summary>
    public void Wait()
    {
        if (_period <= 0) return;
        var now = _now();
        if (_due < 0 || now - _due > _period)
        {
            // First frame, or more than a frame late: due again one period from now.
            _due = now + _period;
            return;
        }
        var due = _due;
        _due += _period;
        var margin = SleepMargin.Ticks * TicksPerSecond / TimeSpan.TicksPerSecond;
        var sleepMs = (due - now - margin) * 1000 / TicksPerSecond;
        if (sleepMs > 0) _sleepMilliseconds((int)sleepMs);
        while (_now() < due) _yield();
    }
}
