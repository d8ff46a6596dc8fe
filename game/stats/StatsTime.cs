using System.Globalization;
using Engine;
using Halvorn.GameCore.Utils;

/// <summary>
/// Instants of the statistics: UTC date-times from the engine clock, stored in the prefs store
/// as the decimal text of whole unix seconds.
/// </summary>
internal static class StatsTime
{
    public static DateTime Now => Time.UtcNow.UtcDateTime;

    public static void Store(string key, DateTime instant) =>
        Prefs.SetString(key, instant.ToUnixTimestamp().ToString(CultureInfo.InvariantCulture));

    /// <summary>The last instant a date-time holds, in unix seconds (9999-12-31 23:59:59 UTC).</summary>
    public const long MaxSeconds = 253_402_300_799;

    /// <summary>
    /// The stored instant. A damaged text (not a number, or a number of seconds before 1970 or
    /// past <see cref="MaxSeconds"/>) is logged and counts as now, so a broken value costs one
    /// session's figures rather than the game's start; an absent key counts as now too.
    /// </summary>
    public static DateTime Read(string key)
    {
        if (!Prefs.HasKey(key)) return Now;
        var text = Prefs.GetString(key);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= MaxSeconds)
            return DateTimeExtensions.FromUnixTimestamp(seconds);
        EngineContext.Current.Log.LogError($"Wrong time \"{text}\" from key {key}: not 0 to {MaxSeconds} unix seconds, counted as now");
        return Now;
    }
}
