using Halvorn.GameCore.AnalyticsSystem;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

/// <summary>
/// The progression and economy events as the statistics server takes them (docs/BACKEND.md):
/// each built with the typed, validated operations, so a value out of its range is refused here
/// rather than by the server. The level goes in "level", the balance in "currency_soft/i64".
/// </summary>
public static class GameEventWire
{
    public static ValidatedAnalyticsEvent LevelStart(int level, string layout, int attempt)
    {
        var e = new ValidatedAnalyticsEvent("level_start");
        Attempt(e, level, layout, attempt);
        return e;
    }

    /// <summary>The end of an attempt; its duration goes in whole milliseconds (cut to the ui32 range), health below zero as 0.</summary>
    public static ValidatedAnalyticsEvent LevelEnd(LevelEnd end, int level, string layout, int attempt, TimeSpan duration, LevelTally tally)
    {
        var e = new ValidatedAnalyticsEvent(TypeOf(end));
        Attempt(e, level, layout, attempt);
        e.AddLongParameter("duration", Math.Clamp((long)duration.TotalMilliseconds, 0, uint.MaxValue), LongPostfixTypeLimit.ui32);
        e.AddLongParameter("coins", tally.Coins, LongPostfixTypeLimit.ui32);
        e.AddLongParameter("kills", tally.Kills, LongPostfixTypeLimit.ui32);
        e.AddLongParameter("health_left", Math.Max(0, tally.HealthLeft), LongPostfixTypeLimit.ui32);
        e.AddLongParameter("rescued", tally.Rescued, LongPostfixTypeLimit.ui32);
        return e;
    }

    public static ValidatedAnalyticsEvent CoinsEarned(string source, int coins, long balance) => Coins("coins_earned", "source", source, coins, balance);

    public static ValidatedAnalyticsEvent CoinsSpent(string sink, int coins, long balance) => Coins("coins_spent", "sink", sink, coins, balance);

    /// <summary>An item bought, with its price in coins.</summary>
    public static ValidatedAnalyticsEvent Purchase(string item, int price)
    {
        var e = new ValidatedAnalyticsEvent("purchase");
        e.AddStringParameter("item", item, StringPostfixTypeLimit.Pd16);
        e.AddLongParameter("coins", price, LongPostfixTypeLimit.ui32);
        return e;
    }

    public static string TypeOf(LevelEnd end) => end switch
    {
        global::LevelEnd.Win => "level_win",
        global::LevelEnd.Fail => "level_fail",
        global::LevelEnd.Skip => "level_skip",
        _ => throw new ArgumentOutOfRangeException(nameof(end), end, null),
    };

    private static void Attempt(ValidatedAnalyticsEvent e, int level, string layout, int attempt)
    {
        e.SetLevel(level);
        e.AddStringParameter("layout", layout, StringPostfixTypeLimit.String);
        e.AddLongParameter("attempt", attempt, LongPostfixTypeLimit.ui32);
    }

    private static ValidatedAnalyticsEvent Coins(string type, string key, string name, int coins, long balance)
    {
        var e = new ValidatedAnalyticsEvent(type);
        e.AddLongParameter("coins", coins, LongPostfixTypeLimit.ui32);
        e.AddStringParameter(key, name, StringPostfixTypeLimit.Pd16);
        e.SetSoftCurrency(balance);
        return e;
    }
}
