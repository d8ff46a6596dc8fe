namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> whose time moves only when told to: the headless host
/// advances it with each frame so tests are deterministic.
/// </summary>
public sealed class ManualClock : TimeProvider
{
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
    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta), "Time only moves forward here; use SetUtcNow to move it back.");
        _utcNow += delta;
        _ticks += delta.Ticks;
    }

    /// <summary>Moves the wall clock (either way), as a user changing the device's clock would.</summary>
    public void SetUtcNow(DateTimeOffset value) => _utcNow = value.ToUniversalTime();
}
