namespace Halvorn.GameCore.Utils;

/// <summary>Conversions between date-times and seconds since 1970-01-01 00:00:00 UTC.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime s_origin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds, rounded down; local and unspecified date-times are taken as local time.</summary>
    public static long ToUnixTimestamp(this DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        var ticks = utc.Ticks - s_origin.Ticks;
        return FloorDiv(ticks, TimeSpan.TicksPerSecond);
    }

    private static long FloorDiv(long a, long b) => a / b - (a % b != 0 && (a < 0) != (b < 0) ? 1 : 0);

    /// <summary>The same whole seconds as <see cref="ToUnixTimestamp"/>, as a double.</summary>
    public static double ToDoubleUnixTimestamp(this DateTime date) => ToUnixTimestamp(date);

    /// <summary>The UTC date-time <paramref name="seconds"/> whole seconds after 1970-01-01 00:00:00 UTC.</summary>
    public static DateTime FromUnixTimestamp(long seconds) => s_origin.AddSeconds(seconds);

    /// <summary>The UTC date-time these many whole seconds after 1970-01-01 00:00:00 UTC.</summary>
    public static DateTime AsUnixTime(this long seconds) => FromUnixTimestamp(seconds);

    /// <summary>Kept to 100-nanosecond steps, cut rather than rounded.</summary>
    public static DateTime FromUnixTimestamp(double seconds) =>
        s_origin.AddTicks((long)Math.Truncate(seconds * TimeSpan.TicksPerSecond));
}
