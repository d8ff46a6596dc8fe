using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Newtonsoft.Json;

/// <summary>
/// The game's progression and economy events for one engine: attempts at levels
/// ("level_start", then one of "level_win", "level_fail", "level_skip"), coins in and out
/// ("coins_earned", "coins_spent", with the balance after) and "purchase". They go through the
/// statistics manager's sender, so they are written ahead, sent with their id and kept while
/// offline like the session events. Until a statistics manager attaches its sender (scenes and
/// tests without one), nothing is sent; attempts are still counted.
/// </summary>
public sealed class GameEvents
{
    /// <summary>Prefs key of the attempt count: the last level started and how often it was.</summary>
    public const string AttemptsKey = "LevelAttempts";

    private StatsEventSender? _sender;

    /// <summary>The engine's events; one per engine.</summary>
    public static GameEvents For(EngineContext engine) => engine.GetService(_ => new GameEvents());

    /// <summary>Set by the statistics manager once its sender exists.</summary>
    internal void Attach(StatsEventSender sender) => _sender = sender;

    /// <summary>Whether a statistics event (of any kind) is on its way to the server.</summary>
    public bool Sending => _sender?.Sending == true;

    /// <summary>
    /// Counts an attempt at <paramref name="level"/> and sends "level_start". Levels are only ever
    /// played forwards (a replay keeps the level just played), so the count of the last level
    /// started is all there is to keep: another level starts again at 1.
    /// </summary>
    public LevelAttempt StartLevel(int level, string layout)
    {
        var attempt = NextAttempt(level);
        var started = new LevelAttempt(this, level, layout, attempt, Time.UtcNow);
        Send(() => GameEventWire.LevelStart(level, layout, attempt));
        return started;
    }

    public void CoinsEarned(string source, int coins, long balance)
    {
        if (coins > 0) Send(() => GameEventWire.CoinsEarned(source, coins, balance));
    }

    public void CoinsSpent(string sink, int coins, long balance)
    {
        if (coins > 0) Send(() => GameEventWire.CoinsSpent(sink, coins, balance));
    }

    public void Purchase(string item, int price) => Send(() => GameEventWire.Purchase(item, price));

    /// <summary>Sends an event the wire builders made; one they refused (a value out of its range) is logged, as the session events are.</summary>
    internal void Send(Func<ValidatedAnalyticsEvent> build)
    {
        if (_sender == null) return;
        ValidatedAnalyticsEvent e;
        try
        {
            e = build();
        }
        catch (Exception ex)
        {
            EngineContext.Current.Log.LogError(ex.Message);
            return;
        }
        _sender.SendEvent(e);
    }

    private static int NextAttempt(int level)
    {
        var kept = Read();
        var attempt = kept.Level == level ? kept.Attempts + 1 : 1;
        Prefs.SetString(AttemptsKey, JsonConvert.SerializeObject(new StoredAttempts { Level = level, Attempts = attempt }));
        // The level_start that follows is journaled with a flush; without a sender this one keeps the count.
        Prefs.Save();
        return attempt;
    }

    /// <summary>The kept count; none (or a damaged text) counts as no attempt yet.</summary>
    private static StoredAttempts Read()
    {
        var text = Prefs.GetString(AttemptsKey, string.Empty);
        if (text.Length == 0) return new StoredAttempts();
        try
        {
            return JsonConvert.DeserializeObject<StoredAttempts>(text) ?? new StoredAttempts();
        }
        catch (JsonException)
        {
            return new StoredAttempts();
        }
    }

    private sealed class StoredAttempts
    {
        public int Level;
        public int Attempts;
    }
}

/// <summary>How an attempt at a level ended.</summary>
public enum LevelEnd
{
    Win,
    Fail,
    Skip,
}

/// <summary>What an attempt counted when it ended.</summary>
public readonly record struct LevelTally(int Coins, int Kills, int HealthLeft, int Rescued);

/// <summary>
/// One attempt at a level, from its "level_start". It ends once: the first of
/// <see cref="End"/>'s calls sends the end event (and the coins picked up, as "coins_earned"
/// from "pickup"), later ones do nothing. <see cref="Stop"/> stops its clock where play stopped
/// (the player's death), so time spent on the fail screen does not count.
/// </summary>
public sealed class LevelAttempt
{
    private readonly GameEvents _events;
    private readonly DateTimeOffset _started;
    private DateTimeOffset? _stopped;

    internal LevelAttempt(GameEvents events, int level, string layout, int attempt, DateTimeOffset started)
    {
        _events = events;
        Level = level;
        Layout = layout;
        Number = attempt;
        _started = started;
    }

    public int Level { get; }
    public string Layout { get; }

    /// <summary>The attempt number at this level, from 1.</summary>
    public int Number { get; }

    public bool Ended { get; private set; }

    public void Stop() => _stopped ??= Time.UtcNow;

    /// <summary>Ends the attempt; <paramref name="balance"/> is the coin balance now (picked-up coins are in it).</summary>
    public void End(LevelEnd end, LevelTally tally, long balance)
    {
        if (Ended) return;
        Ended = true;
        var duration = (_stopped ?? Time.UtcNow) - _started;
        _events.Send(() => GameEventWire.LevelEnd(end, Level, Layout, Number, duration, tally));
        _events.CoinsEarned(CoinSource.Pickup, tally.Coins, balance);
    }
}

/// <summary>Where coins come from, as "source/pd16" carries it.</summary>
public static class CoinSource
{
    public const string LevelReward = "level_reward";
    public const string Multiplier = "multiplier";
    public const string Gift = "gift";
    public const string Chest = "chest";

    /// <summary>Coins picked up on a level's route, reported once at the attempt's end.</summary>
    public const string Pickup = "pickup";

    /// <summary>The development scene's buttons.</summary>
    public const string Dev = "dev";
}

/// <summary>What coins go on, as "sink/pd16" carries it.</summary>
public static class CoinSink
{
    public const string Skin = "skin";

    /// <summary>A weapon upgrade's level bought in the shop.</summary>
    public const string Upgrade = "upgrade";

    public const string Skip = "skip";
    public const string Dev = "dev";
}
