/*
 * Plays small, fixed histories of players into the server and checks each dashboard number against
 * counts that can be worked out by hand. The events carry no time of receipt, so PostAsync moves
 * the shared ManualClock to the wanted day, posts one event and puts the clock back to Now.
 * LevelAsync, CoinsAsync and SessionAsync build the events on top of it, and PostHistoriesAsync
 * strings them into the story most tests start from. Two tests also compare the stored rollups
 * with a recount of the events.
 */
using System.Net;
using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// A few players' histories posted day by day, and the progression, retention and economy
/// views counted from them exactly, over the whole history and over part of it.
/// </summary>
public abstract class PlayerViewsTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    /// <summary>
    /// The ranges below end on this day. Day 30 after the installs of 1 and 2 March is still to
    /// come, while day 7 has passed for both.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 10, 12, 30, 20, TimeSpan.Zero);

    private readonly ManualClock _clock = new(Now);

    /// <summary>
    /// Gives the server under test the same clock that PostAsync moves, so that a test decides on
    /// which day an event arrives.
    /// </summary>
    protected override TimeProvider Clock => _clock;

    /// <summary>
    /// Installs are at 08:00 UTC, two hours before the hour at which PostAsync posts, so an event
    /// on the install day never precedes the install.
    /// </summary>
    private static long Unix(int day) => new DateTimeOffset(2026, 3, day, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The day is the day of arrival and regDay the day of install. The text in members is pasted
    /// in before the closing brace, so it must be empty or start with a comma.
    /// </summary>
    private async Task PostAsync(int day, string type, string uid, int regDay, string members = "")
    {
        _clock.Now = new DateTimeOffset(2026, 3, day, 10, 0, 0, TimeSpan.Zero);
        var json = $$"""[{"type":"{{type}}","v":"2","uid":"{{uid}}","regdate":"{{Unix(regDay)}}"{{members}}}]""";
        using var response = await Client.PostAsync("/event", new StringContent(json));
        // The message holds the event and the server's answer, since a refusal in the middle of a
        // long history would be hard to place otherwise.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{json}: {await response.Content.ReadAsStringAsync()}");
        // Queries made after a post must see 10 March as today, whichever day was posted last.
        _clock.Now = Now;
    }

    /// <summary>
    /// A start has no outcome yet, so it carries the level, layout and attempt alone; the other
    /// types add fixed results.
    /// </summary>
    private Task LevelAsync(int day, string type, string uid, int regDay, int level, int attempt) =>
        PostAsync(day, type, uid, regDay, type == "level_start"
            ? $$""","level":{{level}},"layout/s":"hand-{{level}}","attempt/ui32":{{attempt}}"""
            : $$""","level":{{level}},"layout/s":"hand-{{level}}","attempt/ui32":{{attempt}},"duration/ui32":41000,"coins/ui32":12,"kills/ui32":5,"health_left/ui32":3,"rescued/ui32":1""");

    /// <summary>
    /// Earned coins name a "source" and others a "sink". The balance is what the player holds after
    /// the change; the caller gives it, and it is not worked out from the coins.
    /// </summary>
    private Task CoinsAsync(int day, string type, string uid, int regDay, int coins, string where, long balance) =>
        PostAsync(day, type, uid, regDay, $$""","coins/ui32":{{coins}},"{{(type == "coins_earned" ? "source" : "sink")}}/pd16":"{{where}}","currency_soft/i64":{{balance}}""");

    private Task SessionAsync(int day, string uid, int regDay, int session) =>
        PostAsync(day, "session_start", uid, regDay, $$""","session_id/ui64":{{session}}""");

    /// <summary>p1 and p2 install on 1 March, p3 on the 2nd; p1 comes back on days 1 and 7, p3 on day 1.</summary>
    private async Task PostHistoriesAsync()
    {
        // p1 fails level 1 on the first attempt and wins on the second, which makes two starts and
        // one win.
        await SessionAsync(1, "p1", 1, 1);
        await LevelAsync(1, "level_start", "p1", 1, 1, 1);
        await LevelAsync(1, "level_fail", "p1", 1, 1, 1);
        await LevelAsync(1, "level_start", "p1", 1, 1, 2);
        await LevelAsync(1, "level_win", "p1", 1, 1, 2);
        await CoinsAsync(1, "coins_earned", "p1", 1, 50, "level_reward", 50);
        // 400 seconds is 6 min 40 s, which the retention test expects in the "5–15 min" band.
        await PostAsync(1, "session_end", "p1", 1, ""","session_id/ui64":1,"session_duration/ui64":400""");
        // The first start's end of "session 0" is no session.
        await PostAsync(1, "session_end", "p1", 1, ""","session_id/ui64":0,"session_duration/ui64":0""");
        // p2 skips level 1, so this player reaches it without winning and never returns on a later
        // day.
        await SessionAsync(1, "p2", 1, 1);
        await LevelAsync(1, "level_start", "p2", 1, 1, 1);
        await LevelAsync(1, "level_skip", "p2", 1, 1, 1);
        await CoinsAsync(1, "coins_earned", "p2", 1, 10, "gift", 10);

        await SessionAsync(2, "p1", 1, 2);
        await LevelAsync(2, "level_start", "p1", 1, 2, 1);
        await LevelAsync(2, "level_win", "p1", 1, 2, 1);
        // 30 of the 50 coins are spent, which leaves 20.
        await CoinsAsync(2, "coins_spent", "p1", 1, 30, "skin", 20);
        // The purchase names the same 30 coins again. The economy test expects 30 going out and
        // not 60, so this event must not add to the total.
        await PostAsync(2, "purchase", "p1", 1, ""","item/pd16":"skin_3","coins/ui32":30""");
        await SessionAsync(2, "p3", 2, 1);
        await LevelAsync(2, "level_start", "p3", 2, 1, 1);
        await LevelAsync(2, "level_win", "p3", 2, 1, 1);
        await CoinsAsync(2, "coins_earned", "p3", 2, 20, "level_reward", 20);
        // 20 and 120 coins bring p3 to 140, the one balance in the histories above 99.
        await CoinsAsync(2, "coins_earned", "p3", 2, 120, "multiplier", 140);

        // Day 3 is one day after p3's install, and day 8 is seven days after p1's.
        await SessionAsync(3, "p3", 2, 2);
        await SessionAsync(8, "p1", 1, 3);
    }

    /// <summary>
    /// A JSON null gives null, but a missing member makes GetProperty throw, so the two are not
    /// confused.
    /// </summary>
    private static double? Number(JsonElement e, string name) =>
        e.GetProperty(name).ValueKind == JsonValueKind.Null ? null : e.GetProperty(name).GetDouble();

    [Fact]
    public async Task ProgressionCountsTheFunnelPassRatesAndAttemptsBesideThePrediction()
    {
        await PostHistoriesAsync();

        // No report has been written yet: the levels are still listed, only without predictions.
        var none = await GetJsonAsync("/dashboard/progression?from=2026-03-01&to=2026-03-10");
        Assert.Equal("missing", none.GetProperty("report").GetProperty("status").GetString());
        Assert.All(none.GetProperty("levels").EnumerateArray(), l => Assert.Null(Number(l, "predictedPassRate")));

        Directory.CreateDirectory(Path.Combine(Data.Path, "reports"));
        // Written while the server runs, so the report must be picked up without a restart. Level
        // 3 has a rate above 1 and no attempts in the histories; the status is still "ok" and the
        // level does not appear in the list.
        File.WriteAllText(Path.Combine(Data.Path, "reports", "levels.json"),
            """{"levels":[{"level":1,"predictedPassRate":0.9},{"level":2,"predictedPassRate":0.95},{"level":3,"predictedPassRate":7}]}""");
        var all = await GetJsonAsync("/dashboard/progression?from=2026-03-01&to=2026-03-10");

        Assert.Equal("ok", all.GetProperty("report").GetProperty("status").GetString());
        // All three players reach level 1 and p1 and p3 win it; only p1 goes on to level 2. Each
        // tuple is level, reached, won.
        Assert.Equal([(1L, 3L, 2L), (2L, 1L, 1L)], all.GetProperty("funnel").EnumerateArray()
            .Select(f => (f.GetProperty("level").GetInt64(), f.GetProperty("reached").GetInt64(), f.GetProperty("won").GetInt64())));
        var levels = all.GetProperty("levels").EnumerateArray().ToList();
        // Level 1 is 0.4 below its prediction, level 2 0.05 above: level 1 first.
        Assert.Equal([1L, 2L], levels.Select(l => l.GetProperty("level").GetInt64()));
        // The four starts are two by p1 and one each by p2 and p3.
        Assert.Equal((4L, 2L, 1L, 1L), (levels[0].GetProperty("starts").GetInt64(), levels[0].GetProperty("wins").GetInt64(),
            levels[0].GetProperty("fails").GetInt64(), levels[0].GetProperty("skips").GetInt64()));
        // 2 wins out of 4 starts.
        Assert.Equal(0.5, Number(levels[0], "passRate"));
        // p1 won on attempt 2 and p3 on attempt 1, so the mean is 3 / 2; p2's skip does not enter
        // into it.
        Assert.Equal(1.5, Number(levels[0], "meanAttempts"));
        Assert.Equal(0.9, Number(levels[0], "predictedPassRate"));
        // 0.5 - 0.9 is not exact in binary, hence the comparison to nine decimal places.
        Assert.Equal(-0.4, Number(levels[0], "difference")!.Value, 9);
        Assert.Equal((1.0, 1.0), (Number(levels[1], "passRate"), Number(levels[1], "meanAttempts")));

        // Attempts of the range's days; the funnel of the players who installed in it.
        var second = await GetJsonAsync("/dashboard/progression?from=2026-03-02&to=2026-03-02");
        // Only p3 installed on 2 March, so p1's win of level 2 that day is missing from the funnel
        // but present in the levels below.
        Assert.Equal([(1L, 1L, 1L)], second.GetProperty("funnel").EnumerateArray()
            .Select(f => (f.GetProperty("level").GetInt64(), f.GetProperty("reached").GetInt64(), f.GetProperty("won").GetInt64())));
        // Sorted here because this check is about the counts and not the order of the rows.
        Assert.Equal([(1L, 1L, 1L), (2L, 1L, 1L)], second.GetProperty("levels").EnumerateArray()
            .Select(l => (l.GetProperty("level").GetInt64(), l.GetProperty("starts").GetInt64(), l.GetProperty("wins").GetInt64())).Order());
    }

    [Fact]
    public async Task RetentionCountsEachInstallDayAndSessionsPerPlayerAndLength()
    {
        await PostHistoriesAsync();

        var retention = await GetJsonAsync("/dashboard/retention?from=2026-03-01&to=2026-03-10");

        var cohorts = retention.GetProperty("cohorts").EnumerateArray().Select(c => (c.GetProperty("day").GetString(),
            c.GetProperty("players").GetInt64(), Number(c, "d1"), Number(c, "d7"), Number(c, "d30"))).ToList();
        // Day 30 has not come for either cohort.
        Assert.Equal([("2026-03-01", 2L, 0.5, 0.5, null), ("2026-03-02", 1L, 1.0, 0.0, null)], cohorts);
        var days = retention.GetProperty("days").EnumerateArray().ToDictionary(d => d.GetProperty("day").GetString()!,
            d => (d.GetProperty("sessions").GetInt64(), d.GetProperty("players").GetInt64(), Number(d, "perPlayer")));
        // Days without sessions are listed too, so the charts have no missing dates.
        Assert.Equal(10, days.Count);
        Assert.Equal((2L, 2L, 1.0), days["2026-03-01"]);
        Assert.Equal((2L, 2L, 1.0), days["2026-03-02"]);
        Assert.Equal((1L, 1L, 1.0), days["2026-03-08"]);
        // With no players there is nothing to divide by, so the mean is null and not 0.
        Assert.Equal((0L, 0L, null), days["2026-03-05"]);
        var lengths = retention.GetProperty("sessionLengths").EnumerateArray()
            .ToDictionary(b => b.GetProperty("band").GetString()!, b => b.GetProperty("sessions").GetInt64());
        Assert.Equal(1, lengths["5–15 min"]);
        // The sum over the bands shows that the zero-length end of session 0 was not put into any
        // of them.
        Assert.Equal(1, lengths.Values.Sum());
    }

    [Fact]
    public async Task EconomyCountsCoinsBySourceAndSinkAndEachActivePlayersLastBalance()
    {
        await PostHistoriesAsync();

        var economy = await GetJsonAsync("/dashboard/economy?from=2026-03-01&to=2026-03-10");

        // Ordered by coins, largest first: multiplier 120, level_reward 50 + 20 = 70, gift 10,
        // together the 200 checked below.
        Assert.Equal(["multiplier", "level_reward", "gift"], economy.GetProperty("sources").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(["skin"], economy.GetProperty("sinks").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal((200L, 30L), (economy.GetProperty("totals").GetProperty("in").GetInt64(), economy.GetProperty("totals").GetProperty("out").GetInt64()));
        var first = economy.GetProperty("days")[0];
        Assert.Equal(new Dictionary<string, long> { ["level_reward"] = 50, ["gift"] = 10 },
            first.GetProperty("in").EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetInt64()));
        // The days start at the beginning of the range, so index 1 is 2 March.
        Assert.Equal(30, economy.GetProperty("days")[1].GetProperty("out").GetProperty("skin").GetInt64());

        // Drops the bands without players, so the expected values need name only the filled ones.
        static Dictionary<string, long> Bands(JsonElement view) => view.GetProperty("balances").EnumerateArray()
            .Where(b => b.GetProperty("players").GetInt64() > 0).ToDictionary(b => b.GetProperty("band").GetString()!, b => b.GetProperty("players").GetInt64());
        // p1 ends the range on 20, p2 on 10, p3 on 140; on the first day alone p1 held 50.
        Assert.Equal(new Dictionary<string, long> { ["1–99"] = 2, ["100–499"] = 1 }, Bands(economy));
        // With the range cut to 1 March, p1 counts with 50 and p2 with 10, both in the lowest
        // band, and p3 has not yet played.
        Assert.Equal(new Dictionary<string, long> { ["1–99"] = 2 }, Bands(await GetJsonAsync("/dashboard/economy?from=2026-03-01&to=2026-03-01")));
    }

    [Fact]
    public async Task RollupsEqualARecountOfTheStoredEvents()
    {
        await PostHistoriesAsync();
        // A repeat is stored once and counted once.
        for (var i = 0; i < 2; i++)
        {
            // Posted without PostAsync, so it arrives at Now, 10 March. The request is made anew
            // in each round because one message cannot be sent twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/event") { Content = new StringContent("""[{"type":"session_start","uid":"p9","session_id/ui64":4}]""") };
            request.Headers.Add("X-Event-Id", "same");
            Assert.True((await Client.SendAsync(request)).IsSuccessStatusCode);
        }

        // Six session starts in the histories, and p9's once.
        Assert.Equal(7, (await GetJsonAsync("/dashboard/sessions")).GetProperty("total").GetProperty("sessions").GetInt64());
        var (kept, recounted) = RecountRollups();
        Assert.Equal(kept, recounted);
        // Two empty texts would be equal as well; finding the last player posted shows that the
        // rollups were really filled.
        Assert.Contains("p9", kept);
    }

    [Fact]
    public async Task ADayThatArrivesAfterALaterOneCountsItsPlayersOnceAndItsBalanceInPlace()
    {
        // Day 5 first, then day 3 (a clock set back), then day 7.
        await SessionAsync(5, "p1", 1, 2);
        // Day 5 leaves a balance of 100, and day 3, which arrives later, one of 50. The two fall
        // in different bands, so the band shows which of them was taken as the last.
        await CoinsAsync(5, "coins_earned", "p1", 1, 100, "gift", 100);
        await SessionAsync(3, "p1", 1, 3);
        await CoinsAsync(3, "coins_spent", "p1", 1, 10, "skip", 50);
        await SessionAsync(7, "p1", 1, 4);

        async Task<(long, long, Dictionary<string, long>)> Range(int from, int to)
        {
            var query = $"?from=2026-03-{from:00}&to=2026-03-{to:00}";
            var total = (await GetJsonAsync("/dashboard/sessions" + query)).GetProperty("total");
            var bands = (await GetJsonAsync("/dashboard/economy" + query)).GetProperty("balances").EnumerateArray()
                .Where(b => b.GetProperty("players").GetInt64() > 0).ToDictionary(b => b.GetProperty("band").GetString()!, b => b.GetProperty("players").GetInt64());
            return (total.GetProperty("players").GetInt64(), total.GetProperty("returningPlayers").GetInt64(), bands);
        }

        // The latest day in the range decides, not the latest arrival. For days 3 to 7 that is day
        // 5 with 100, since day 7 has a session but no coins; for days 3 to 4 it is day 3 with 50.
        foreach (var (from, to, balance) in new[] { (3, 3, "1–99"), (3, 7, "100–499"), (4, 7, "100–499"), (3, 4, "1–99"), (5, 5, "100–499") })
        {
            var (players, returning, bands) = await Range(from, to);
            // p1 is one player however many days of the range were played, and a returning one
            // because the install on 1 March lies before every range tried.
            Assert.Equal((1L, 1L), (players, returning));
            Assert.Equal(new Dictionary<string, long> { [balance] = 1 }, bands);
        }
        Assert.Equal((0L, 0L), ((await Range(8, 9)).Item1, (await Range(8, 9)).Item2));
        var (kept, recounted) = RecountRollups();
        // The out-of-order day must leave the running counts just as a recount from the stored
        // events would make them.
        Assert.Equal(kept, recounted);
    }

    /// <summary>
    /// In turn: a month with one digit, a word in place of a date, an end before its start, a span
    /// of over two years, and a start given twice.
    /// </summary>
    [Theory]
    [InlineData("from=2026-3-01")]
    [InlineData("to=yesterday")]
    [InlineData("from=2026-03-05&to=2026-03-04")]
    [InlineData("from=2024-01-01&to=2026-03-10")]
    [InlineData("from=2026-03-01&from=2026-03-02")]
    public async Task UnusableRangeIs400(string query)
    {
        // The five views must agree on what a usable range is, so each row is tried on all of
        // them.
        foreach (var view in new[] { "traffic", "sessions", "progression", "retention", "economy" })
        {
            using var response = await Client.GetAsync($"/dashboard/{view}?{query}");
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
    }
}

public sealed class SqlitePlayerViewsTests : PlayerViewsTests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresPlayerViewsTests(PostgresFixture postgres) : PlayerViewsTests(postgres);
