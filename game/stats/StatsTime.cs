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

    /// <summary>
    /// The stored instant. A damaged text (not a number) counts as now, so a broken value costs
    /// one session's figures rather than the game's start.
    /// </summary>
    public static DateTime Read(string key) =>
        long.TryParse(Prefs.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? DateTimeExtensions.FromUnixTimestamp(seconds)
            : Now;
}
