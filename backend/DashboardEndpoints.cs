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

        app.MapGet("/dashboard/traffic", (Store store, TimeProvider clock) =>
        {
            var now = clock.GetUtcNow();
            var firstMinute = FirstMinute(now);
            var firstDay = FirstDay(now);
            return ListingEndpoints.Json(new
            {
                now = FormatInstant(now),
                perMinute = Filled(store.EventCounts(firstMinute, Store.MinuteBucket), firstMinute, Minutes, TimeSpan.FromMinutes(1), "yyyy-MM-dd'T'HH:mm"),
                perDay = Filled(store.EventCounts(firstDay, Store.DayBucket), firstDay, Days, TimeSpan.FromDays(1), "yyyy-MM-dd"),
                topTypes = store.TopEventTypes(firstDay, TopTypes),
            });
        });

        app.MapGet("/dashboard/sessions", (Store store, TimeProvider clock) =>
        {
            var firstDay = FirstDay(clock.GetUtcNow());
            var counts = store.SessionCounts(firstDay);
            var byDay = counts.Where(c => c.Day is not null).ToDictionary(c => c.Day!);
            var days = Enumerable.Range(0, Days).Select(i => Day(firstDay.AddDays(i))).Select(day =>
                byDay.TryGetValue(day, out var c) ? c : new SessionCount(day, 0, 0, 0));
            var total = counts.SingleOrDefault(c => c.Day is null) ?? new SessionCount(null, 0, 0, 0);
            return ListingEndpoints.Json(new { days, total });
        });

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

    /// <summary>Midnight UTC of the oldest day shown: today is the last of the plot.</summary>
    private static DateTimeOffset FirstDay(DateTimeOffset now) =>
        new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - Days);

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
