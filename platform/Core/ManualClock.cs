namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> whose time moves only when told to: the headless host
/// advances it with each frame so tests are deterministic. Its timers (and so the
/// time-outs of cancellation sources made on it) fire during <see cref="Advance"/>, on the
/// advancing thread, once their time has come.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    [ThreadStatic] private static List<ManualTimer>? t_due;
    private DateTimeOffset _utcNow;
    private readonly TimeZoneInfo _zone;
    private long _ticks;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _utcNow = start.ToUniversalTime();
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => _utcNow;
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta), "Time only moves forward here; use SetUtcNow to move it back.");
        // Frames advance the clock every time: nothing here allocates unless a timer is due.
        // Taken while in use, so a callback that advances the clock again gets a list of its own.
        var due = t_due ?? new List<ManualTimer>();
        t_due = null;
        lock (_gate)
        {
            _utcNow += delta;
            Interlocked.Add(ref _ticks, delta.Ticks);
            foreach (var timer in _timers)
                if (timer.DueAt <= _ticks) due.Add(timer);
            if (due.Count > 1) due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
            foreach (var timer in due)
            {
                if (timer.Period is { } period)
                {
                    var step = Math.Max(period.Ticks, 1);
                    timer.DueAt += step * ((_ticks - timer.DueAt) / step + 1);
                }
                else _timers.Remove(timer);
            }
        }
        // Outside the lock: a callback may make or change timers.
        try
        {
            foreach (var timer in due) timer.Fire();
        }
        finally
        {
            due.Clear();
            t_due = due;
        }
    }

    /// <summary>Moves the wall clock (either way), as a user changing the device's clock would.</summary>
    public void SetUtcNow(DateTimeOffset value) => _utcNow = value.ToUniversalTime();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public TimeSpan? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueAt = clock._ticks + Math.Max(dueTime.Ticks, 0);
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
