/*
 * Checks the JSON behind the dashboard (traffic, sessions, logs and configs) and the home page
 * with its plotting library. The tests sit in an abstract class that runs once on SQLite and once
 * on PostgreSQL, so both engines must give the same counts. A clock the test controls stands in
 * for the system's: events are posted at chosen times, the clock returns to a fixed moment, and
 * the periods are then asked for as seen from there. That makes bucket edges exact to the second.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Backend.Tests;

/// <summary>A clock the test sets: what arrives is dated by it, and the dashboard's periods end at it.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Read anew on each GetUtcNow call, so a change takes effect in the running server at once.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

public abstract class DashboardTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    /// <summary>
    /// Lies 20 seconds into a minute, so that 21 seconds earlier falls in the minute before.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 10, 12, 30, 20, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits another's time.
    /// </summary>
    private readonly ManualClock _clock = new(Now);

    /// <summary>
    /// Field initializers run before the base constructor, so the clock already exists even if it
    /// is asked for there.
    /// </summary>
    protected override TimeProvider Clock => _clock;

    /// <summary>
    /// Moves the clock, waits for the answer and only then moves it back, so that the event is
    /// dated at the given time. The clock is shared, so calls have to be awaited one by one.
    /// </summary>
    private async Task PostEventAtAsync(DateTimeOffset at, string json)
    {
        _clock.Now = at;
        using var response = await Client.PostAsync("/event", new StringContent("[" + json + "]"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        _clock.Now = Now;
    }

    /// <summary>
    /// The query is sent as given; a caller must escape special characters itself. The clock stays
    /// where it is.
    /// </summary>
    private async Task PostLogAsync(string query, string text)
    {
        using var response = await Client.PostAsync("/addlog?" + query, new StringContent(text, Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Keeps the order of the answer, which the tests rely on when they look at the first and last
    /// buckets.
    /// </summary>
    private static List<(string Bucket, long Count)> Buckets(JsonElement series) =>
        [.. series.EnumerateArray().Select(b => (b.GetProperty("bucket").GetString()!, b.GetProperty("count").GetInt64()))];

    [Fact]
    public async Task TrafficCountsEachMinuteOfTheLastHourAndEachOfTheLast30Days()
    {
        await PostEventAtAsync(Now, """{"type":"a"}""");
        await PostEventAtAsync(Now, """{"type":"a"}""");
        // Has no type, yet counts as traffic and appears under a null type.
        await PostEventAtAsync(Now, """{"no_type":1}""");
        await PostEventAtAsync(Now.AddSeconds(-21), """{"type":"b"}""");             // 12:29:59, the minute before
        await PostEventAtAsync(new(2026, 3, 10, 11, 31, 0, TimeSpan.Zero), """{"type":"b"}""");   // first minute shown
        await PostEventAtAsync(new(2026, 3, 10, 11, 30, 59, TimeSpan.Zero), """{"type":"c"}""");  // an hour ago: today only
        await PostEventAtAsync(new(2026, 2, 9, 0, 0, 0, TimeSpan.Zero), """{"type":"c"}""");      // first day shown
        await PostEventAtAsync(new(2026, 2, 8, 23, 59, 59, TimeSpan.Zero), """{"type":"d"}""");   // before the 30 days

        var traffic = await GetJsonAsync("/dashboard/traffic");

        // The hour is 60 whole buckets, 11:31 to 12:30, with the current minute included. Empty
        // minutes are present too, as only three of them hold events.
        var minutes = Buckets(traffic.GetProperty("perMinute"));
        Assert.Equal(60, minutes.Count);
        Assert.Equal(("2026-03-10T11:31", 1L), minutes[0]);
        Assert.Equal(("2026-03-10T12:29", 1L), minutes[^2]);
        Assert.Equal(("2026-03-10T12:30", 3L), minutes[^1]);
        // 3 at 12:30, 1 at 12:29 and 1 at 11:31; the event at 11:30:59 is just outside.
        Assert.Equal(5, minutes.Sum(m => m.Count));

        var days = Buckets(traffic.GetProperty("perDay"));
        // 9 February to 10 March: 20 days of February and 10 of March.
        Assert.Equal(30, days.Count);
        Assert.Equal(("2026-02-09", 1L), days[0]);
        // The five of the last hour and the one at 11:30:59.
        Assert.Equal(("2026-03-10", 6L), days[^1]);
        Assert.Equal(7, days.Sum(d => d.Count));

        var types = traffic.GetProperty("topTypes").EnumerateArray()
            .Select(t => (t.GetProperty("type").GetString(), t.GetProperty("count").GetInt64()));
        // The types cover the 30 days, so d is absent. Higher counts come first, and the three
        // types with equal counts are expected in the order a, b, c.
        Assert.Equal([("a", 2L), ("b", 2L), ("c", 2L), (null, 1L)], types);
        Assert.Equal("2026-03-10T12:30:20Z", traffic.GetProperty("now").GetString());
    }

    [Fact]
    public async Task SessionsCountStartsPerDayAndPlayersWhoCameBack()
    {
        // 11:30:20 on 10 March; a day earlier is still inside the period, 31 days earlier is 7
        // February and outside it.
        var today = Now.AddHours(-1);
        await PostEventAtAsync(today.AddDays(-1), """{"type":"session_start","uid":"u1","session_id/ui64":1}""");
        await PostEventAtAsync(today, """{"type":"session_start","uid":"u1","session_id/ui64":2}""");
        // An escaped NUL is valid JSON that some engines' JSON functions refuse; it must not break the counts.
        await PostEventAtAsync(today, """{"type":"session_start","uid":"u2","session_id/ui64":1,"note":"nul \u0000"}""");
        // A number sent as text is no session number; an event without uid is a session of no known player.
        await PostEventAtAsync(today, """{"type":"session_start","uid":"u3","session_id/ui64":"7"}""");
        await PostEventAtAsync(today, """{"type":"session_start","session_id/ui64":5}""");
        // Not a session start, so neither the event nor its player u4 may be counted.
        await PostEventAtAsync(today, """{"type":"session_end","uid":"u4","session_id/ui64":3}""");
        await PostEventAtAsync(today.AddDays(-31), """{"type":"session_start","uid":"u9","session_id/ui64":9}""");

        var sessions = await GetJsonAsync("/dashboard/sessions");

        // The total has the same members as a day but a null day, hence the nullable string.
        static (string?, long, long, long) Row(JsonElement r) => (
            r.GetProperty("day").GetString(), r.GetProperty("sessions").GetInt64(),
            r.GetProperty("players").GetInt64(), r.GetProperty("returningPlayers").GetInt64());
        var days = sessions.GetProperty("days").EnumerateArray().Select(Row).ToList();
        Assert.Equal(30, days.Count);
        Assert.Equal(("2026-03-09", 1L, 1L, 0L), days[^2]);
        // Four starts: u1, u2, u3 and the one without uid. Three known players, of whom only u1
        // has a numeric session number above 1.
        Assert.Equal(("2026-03-10", 4L, 3L, 1L), days[^1]);
        // The 28 earlier days are listed with zero sessions rather than left out.
        Assert.All(days[..^2], d => Assert.Equal(0, d.Item2));
        // u1 played on both days: one player over the period, and a returning one.
        Assert.Equal((null, 5L, 3L, 1L), Row(sessions.GetProperty("total")));
    }

    [Fact]
    public async Task LogsAreCountedByTypeAndTheLatestErrorsListedNewestFirstAndCut()
    {
        // 16 + 3000 = 3016 characters, which must exceed ErrorPreviewChars for the cut below to be
        // tested.
        var longText = "type:Error cond:" + new string('x', 3000);
        await PostLogAsync("type=Error&project=p&v=2&uid=u1", longText);
        await PostLogAsync("type=Warning&project=p&v=2", "careful");
        await PostLogAsync("type=Warning&project=p&v=2", "careful again");
        await PostLogAsync("type=exception&project=p&v=2", "thrown");
        await PostLogAsync("type=crash&project=p&v=2", "crashed");
        await PostLogAsync("project=p&v=2", "untyped");

        var logs = await GetJsonAsync("/dashboard/logs");

        // A dictionary key cannot be null, so logs without a type are put under "(none)".
        var byType = logs.GetProperty("byType").EnumerateArray().ToDictionary(
            t => t.GetProperty("type").GetString() ?? "(none)", t => t.GetProperty("count").GetInt64());
        Assert.Equal(new Dictionary<string, long> { ["Error"] = 1, ["Warning"] = 2, ["exception"] = 1, ["crash"] = 1, ["(none)"] = 1 }, byType);
        // Warning leads with a count of 2; the other types have 1 each.
        Assert.Equal("Warning", logs.GetProperty("byType")[0].GetProperty("type").GetString());
        // Error, exception and crash count as errors; Warning and the untyped log do not.
        Assert.Equal(3, logs.GetProperty("errorCount").GetInt64());

        var errors = logs.GetProperty("latestErrors").EnumerateArray().ToList();
        // The clock never moves in this test, so newest first has to mean the reverse of the
        // posting order.
        Assert.Equal(["crash", "exception", "Error"], errors.Select(e => e.GetProperty("type").GetString()));
        var error = errors[2];
        Assert.Equal(longText[..DashboardEndpoints.ErrorPreviewChars], error.GetProperty("log").GetString());
        // The length is that of the whole text, which lets a reader of the preview see how much
        // was cut.
        Assert.Equal(longText.Length, error.GetProperty("length").GetInt64());
        Assert.Equal("u1", error.GetProperty("fields").GetProperty("uid").GetString());
    }

    [Fact]
    public async Task ConfigsListEveryServedCollectionAndFlagBrokenJson()
    {
        var folder = Path.Combine(Data.Path, "configs");
        File.WriteAllText(Path.Combine(folder, "Broken.json"), """{"data": """);
        // A name with a space in it, which must be left out of the list.
        File.WriteAllText(Path.Combine(folder, "not served.json"), "{}");

        var configs = (await GetJsonAsync("/dashboard/configs")).EnumerateArray().ToList();

        // Gralvenmoorex is not written here; it is already in the data folder when the test
        // starts. The list is expected in name order.
        Assert.Equal(["Broken", "Gralvenmoorex"], configs.Select(c => c.GetProperty("ident").GetString()));
        Assert.False(configs[0].GetProperty("validJson").GetBoolean());
        // Broken text is flagged but still returned unchanged.
        Assert.Equal("""{"data": """, configs[0].GetProperty("text").GetString());
        Assert.True(configs[1].GetProperty("validJson").GetBoolean());
        Assert.Equal("/configapi/get/Gralvenmoorex", configs[1].GetProperty("url").GetString());
        Assert.Equal(await Client.GetStringAsync("/configapi/get/Gralvenmoorex"), configs[1].GetProperty("text").GetString());
    }

    [Fact]
    public async Task HomePageIsTheDashboardWithItsPlottingLibraryServedHere()
    {
        var page = await Client.GetStringAsync("/");
        Assert.Contains("src=\"/dashboard/assets/chart.umd.min.js\"", page);
        // Together with the check above, this shows that no src attribute loads from another host.
        Assert.DoesNotContain("src=\"http", page);

        using var library = await Client.GetAsync("/dashboard/assets/chart.umd.min.js");
        Assert.Equal(HttpStatusCode.OK, library.StatusCode);
        Assert.Equal("text/javascript", library.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Chart.js v4", await library.Content.ReadAsStringAsync());

        // An unknown name, a path that climbs out of the folder and a near miss must all give 404.
        // The slash is sent as %2F so that the client does not resolve the ".." before sending.
        foreach (var missing in new[] { "nothing.js", "..%2Fappsettings.json", "index.html.bak" })
        {
            using var response = await Client.GetAsync("/dashboard/assets/" + missing);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}

/// <summary>
/// Passes no fixture, which leaves postgres null and selects SQLite.
/// </summary>
public sealed class SqliteDashboardTests : DashboardTests;

/// <summary>
/// Classes of one xUnit collection share its fixture and do not run in parallel, so tests do not
/// mix on the one server.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresDashboardTests(PostgresFixture postgres) : DashboardTests(postgres);
