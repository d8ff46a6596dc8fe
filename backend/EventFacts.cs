using System.Globalization;
using System.Text.Json;

namespace Backend;

/// <summary>
/// What the rollups need of one stored event, read from its JSON once. A member of the wrong
/// kind (a session number sent as text, a lone surrogate in an old row) reads as absent.
/// </summary>
public sealed record EventFacts(long Id, string Received, string? Type)
{
    /// <summary>Receive day, "yyyy-MM-dd" (UTC).</summary>
    public string Day => Received[..Store.DayBucket];

    /// <summary>Receive minute, "yyyy-MM-ddTHH:mm" (UTC).</summary>
    public string Minute => Received[..Store.MinuteBucket];

    /// <summary>Where the latest of a player's balances wins: receive time, then row id.</summary>
    public string Order => Received + "#" + Id.ToString("D19", CultureInfo.InvariantCulture);

    public string? Uid { get; init; }

    /// <summary>The day of the player's "regdate" (unix seconds), when it is a believable one.</summary>
    public string? RegDay { get; init; }

    public long? SessionId { get; init; }

    public long? SessionDuration { get; init; }

    public long? Level { get; init; }

    public long? Attempt { get; init; }

    public long? Coins { get; init; }

    /// <summary>Where coins came from ("source/pd16") or went to ("sink/pd16").</summary>
    public string? Source { get; init; }

    /// <summary>The player's coins after the event ("currency_soft/i64").</summary>
    public long? Balance { get; init; }

    /// <summary>The player's install day: the registration day, else the day this event arrived.</summary>
    public string InstallDay => RegDay ?? Day;

    /// <summary>Reads the facts of a stored event; received is its fixed-width ISO receive time.</summary>
    public static EventFacts From(long id, string received, string? type, string rawJson)
    {
        try
        {
            using var document = JsonDocument.Parse(rawJson);
            var e = document.RootElement;
            if (e.ValueKind != JsonValueKind.Object)
                return new EventFacts(id, received, type);
            return new EventFacts(id, received, type)
            {
                Uid = Text(e, "uid") is { Length: > 0 } uid ? uid : null,
                RegDay = RegistrationDay(e, received),
                SessionId = Number(e, "session_id/ui64"),
                SessionDuration = Number(e, "session_duration/ui64"),
                Level = Number(e, "level"),
                Attempt = Number(e, "attempt/ui32"),
                Coins = Number(e, "coins/ui32"),
                Source = Text(e, type == "coins_spent" ? "sink/pd16" : "source/pd16"),
                Balance = Number(e, "currency_soft/i64"),
            };
        }
        catch (JsonException)
        {
            return new EventFacts(id, received, type);
        }
    }

    private static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static long? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : null;

    // Registration is sent as unix seconds, as text (or, from other tools, a number). A day after the
    // event's own or more than ten years before it is a wrong clock, and the receive day stands in.
    private static string? RegistrationDay(JsonElement e, string received)
    {
        long seconds;
        if (Number(e, "regdate") is { } n)
            seconds = n;
        else if (!long.TryParse(Text(e, "regdate"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seconds))
            return null;
        if (seconds < -62135596800L || seconds > 253402300799L)
            return null;
        var day = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime.Date;
        var receivedDay = DateTime.ParseExact(received[..Store.DayBucket], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (day > receivedDay || day < receivedDay.AddYears(-10))
            return null;
        return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }
}
