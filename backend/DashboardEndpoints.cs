using System.Globalization;
using System.Text.Json;

namespace Backend;

/// <summary>
/// The home page: a dashboard of what the game sent (traffic, sessions, logs) and the
/// configuration served, plus the JSON documents the page polls. All periods are in UTC.
/// </summary>
public static class DashboardEndpoints
{
    /// <summary>Event types and log types shown, most frequent first.</summary>
    public const int TopTypes = 10;

    /// <summary>Error logs listed, newest first.</summary>
    public const int LatestErrorCount = 20;

    /// <summary>Characters of an error log shown; the game sends up to 2 MB.</summary>
    public const int ErrorPreviewChars = 2000;

    /// <summary>Characters of a configuration collection shown.</summary>
    public const int ConfigPreviewChars = 64 * 1024;

    /// <summary>Minutes in the per-minute plot.</summary>
    public const int Minutes = 60;

    /// <summary>Days in the per-day plots, today included.</summary>
    public const int Days = 30;

    public static void Map(WebApplication app)
    {
        var assets = DashboardAssets.Load();
        app.MapGet("/", () => assets.Serve("index.html"));
        app.MapGet("/dashboard/assets/{name}", (string name) => assets.Serve(name));

        app.MapGet("/dashboard/traffic", (HttpRequest request, Store store, TimeProvider clock) =>
            WithRange(request, clock, range =>
            {
                var now = clock.GetUtcNow();
                var firstMinute = FirstMinute(now);
                return ListingEndpoints.Json(new
                {
                    now = FormatInstant(now),
                    range,
                    perMinute = Filled(store.EventsPerMinute(firstMinute), firstMinute, Minutes, TimeSpan.FromMinutes(1), "yyyy-MM-dd'T'HH:mm"),
                    perDay = FilledDays(store.EventsPerDay(range), range),
                    topTypes = store.TopEventTypes(range, TopTypes),
                });
            }));

        app.MapGet("/dashboard/sessions", (HttpRequest request, Store store, TimeProvider clock) =>
            WithRange(request, clock, range =>
            {
                var counts = store.SessionCounts(range);
                var byDay = counts.Where(c => c.Day is not null).ToDictionary(c => c.Day!);
                var days = DaysOf(range).Select(day => byDay.TryGetValue(day, out var c) ? c : new SessionCount(day, 0, 0, 0));
                return ListingEndpoints.Json(new { range, days, total = counts.Single(c => c.Day is null) });
            }));

        app.MapGet("/dashboard/progression", (HttpRequest request, Store store, TimeProvider clock, BackendSettings settings) =>
            WithRange(request, clock, range =>
            {
                var report = LevelsReport.Read(settings.LevelsReportPath);
                var levels = store.LevelCounts(range).Select(l =>
                {
                    var ended = l.Wins + l.Fails + l.Skips;
                    double? passRate = ended == 0 ? null : (double)l.Wins / ended;
                    double? predicted = report.PassRates.TryGetValue(l.Level, out var p) ? p : null;
                    return new
                    {
                        level = l.Level,
                        reached = l.Reached,
                        won = l.Won,
                        starts = l.Starts,
                        wins = l.Wins,
                        fails = l.Fails,
                        skips = l.Skips,
                        passRate,
                        meanAttempts = l.Wins == 0 ? (double?)null : (double)l.WinAttempts / l.Wins,
                        predictedPassRate = predicted,
                        difference = passRate - predicted,
                    };
                }).ToList();
                return ListingEndpoints.Json(new
                {
                    range,
                    report = new { status = report.Status, file = LevelsReport.FileName },
                    funnel = levels.Where(l => l.reached > 0).Select(l => new { l.level, l.reached, l.won }),
                    // Where measure and prediction differ most comes first; levels without both follow in order.
                    levels = levels.OrderBy(l => l.difference is null).ThenByDescending(l => Math.Abs(l.difference ?? 0)).ThenBy(l => l.level),
                });
            }));

        app.MapGet("/dashboard/retention", (HttpRequest request, Store store, TimeProvider clock) =>
            WithRange(request, clock, range =>
            {
                var today = Rollups.DayNumber(Day(clock.GetUtcNow()));
                // A share is known once its day has begun.
                double? Share(string day, int after, long players, long returned) =>
                    Rollups.DayNumber(day) + after > today || players == 0 ? null : (double)returned / players;
                var sessions = store.SessionDays(range).ToDictionary(c => c.Day!);
                var lengths = store.SessionLengths(range);
                return ListingEndpoints.Json(new
                {
                    range,
                    cohorts = store.Cohorts(range).Select(c => new
                    {
                        day = c.Day,
                        players = c.Players,
                        d1 = Share(c.Day, 1, c.Players, c.Day1),
                        d7 = Share(c.Day, 7, c.Players, c.Day7),
                        d30 = Share(c.Day, 30, c.Players, c.Day30),
                    }),
                    days = DaysOf(range).Select(day =>
                    {
                        var c = sessions.GetValueOrDefault(day);
                        return new
                        {
                            day,
                            sessions = c?.Sessions ?? 0,
                            players = c?.Players ?? 0,
                            perPlayer = c is null || c.Players == 0 ? (double?)null : (double)c.Sessions / c.Players,
                        };
                    }),
                    sessionLengths = Rollups.SessionBands.Select((b, i) => new { band = b.Label, sessions = lengths.GetValueOrDefault(i) }),
                });
            }));

        app.MapGet("/dashboard/economy", (HttpRequest request, Store store, TimeProvider clock) =>
            WithRange(request, clock, range =>
            {
                var rows = store.Economy(range);
                List<string> Names(string direction) => [.. rows.Where(r => r.Direction == direction).GroupBy(r => r.Source)
                    .OrderByDescending(g => g.Sum(r => r.Coins)).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key)];
                var byDay = rows.ToLookup(r => r.Day);
                var balances = store.BalanceBands(range);
                // The "below zero" band is shown only when some balance fell there.
                var bands = Rollups.BalanceBands.Select((b, i) => new { band = b.Label, players = balances.GetValueOrDefault(i) })
                    .Where((b, i) => i > 0 || b.players > 0);
                return ListingEndpoints.Json(new
                {
                    range,
                    sources = Names("in"),
                    sinks = Names("out"),
                    totals = new { @in = rows.Where(r => r.Direction == "in").Sum(r => r.Coins), @out = rows.Where(r => r.Direction == "out").Sum(r => r.Coins) },
                    days = DaysOf(range).Select(day => new
                    {
                        day,
                        @in = byDay[day].Where(r => r.Direction == "in").ToDictionary(r => r.Source, r => r.Coins),
                        @out = byDay[day].Where(r => r.Direction == "out").ToDictionary(r => r.Source, r => r.Coins),
                    }),
                    balances = bands,
                });
            }));

        app.MapGet("/dashboard/logs", (Store store, TimeProvider clock) =>
        {
            var firstDay = FirstDay(clock.GetUtcNow());
            // The game sends a handful of log types; all of them are needed for the error total.
            var byType = store.LogTypeCounts(firstDay, 1000);
            return ListingEndpoints.Json(new
            {
                byType = byType.Take(TopTypes),
                errorCount = byType.Where(t => Store.IsErrorType(t.Type)).Sum(t => t.Count),
                latestErrors = store.LatestErrors(LatestErrorCount, ErrorPreviewChars).Select(e => new
                {
                    id = e.Id,
                    received = e.Received,
                    type = e.Type,
                    fields = ListingEndpoints.JsonOrText(e.FieldsJson),
                    log = e.LogPreview,
                    length = e.LogLength,
                }),
            });
        });

        app.MapGet("/dashboard/configs", (ConfigFiles files) => ListingEndpoints.Json(files.List(ConfigPreviewChars).Select(c => new
        {
            ident = c.Ident,
            url = "/configapi/get/" + c.Ident,
            bytes = c.Bytes,
            modified = FormatInstant(new DateTimeOffset(c.ModifiedUtc, TimeSpan.Zero)),
            validJson = !c.Cut && IsJson(c.Text),
            text = c.Text,
            cut = c.Cut,
        })));
    }

    /// <summary>Start of the oldest minute shown: the current minute is the last of the plot.</summary>
    private static DateTimeOffset FirstMinute(DateTimeOffset now) =>
        new DateTimeOffset(now.UtcDateTime.Ticks - now.UtcDateTime.Ticks % TimeSpan.TicksPerMinute, TimeSpan.Zero)
            .AddMinutes(1 - Minutes);

    /// <summary>Midnight UTC of the oldest day shown by default: today is the last of the plot.</summary>
    private static DateTimeOffset FirstDay(DateTimeOffset now) =>
        new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - Days);

    /// <summary>Longest range a view takes, in days.</summary>
    public const int MaxRangeDays = 400;

    /// <summary>
    /// ?from=yyyy-MM-dd&amp;to=yyyy-MM-dd, both days included (UTC); either may be left out: the
    /// range then ends today and spans <see cref="Days"/> days. Anything else is 400.
    /// </summary>
    private static IResult WithRange(HttpRequest request, TimeProvider clock, Func<DayRange, IResult> answer)
    {
        var today = clock.GetUtcNow().UtcDateTime.Date;
        if (!TryDay(request, "to", today, out var to) || !TryDay(request, "from", to.AddDays(1 - Days), out var from))
            return Answers.BadRequest("from and to must each be one day as yyyy-MM-dd");
        if (from > to)
            return Answers.BadRequest("from must not be after to");
        if ((to - from).TotalDays >= MaxRangeDays)
            return Answers.BadRequest($"a range spans at most {MaxRangeDays} days");
        return answer(new DayRange(DayText(from), DayText(to)));
    }

    private static bool TryDay(HttpRequest request, string name, DateTime fallback, out DateTime day)
    {
        var values = request.Query[name];
        day = fallback;
        return values.Count == 0 || (values.Count == 1 && DateTime.TryParseExact(values[0], "yyyy-MM-dd", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out day));
    }

    private static string DayText(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Every day of the range, oldest first.</summary>
    private static IEnumerable<string> DaysOf(DayRange range)
    {
        var from = DateTime.ParseExact(range.From, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var to = DateTime.ParseExact(range.To, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        for (var day = from; day <= to; day = day.AddDays(1))
            yield return DayText(day);
    }

    private static IEnumerable<BucketCount> FilledDays(List<BucketCount> counts, DayRange range)
    {
        var byDay = counts.ToDictionary(c => c.Bucket, c => c.Count);
        return DaysOf(range).Select(day => new BucketCount(day, byDay.GetValueOrDefault(day)));
    }

    private static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string FormatInstant(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Every bucket of the period, oldest first, with zero where nothing arrived.</summary>
    private static IEnumerable<BucketCount> Filled(List<BucketCount> counts, DateTimeOffset first, int buckets, TimeSpan step, string format)
    {
        var byBucket = counts.ToDictionary(c => c.Bucket, c => c.Count);
        for (var i = 0; i < buckets; i++)
        {
            var bucket = (first + step * i).UtcDateTime.ToString(format, CultureInfo.InvariantCulture);
            yield return new BucketCount(bucket, byBucket.GetValueOrDefault(bucket));
        }
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
