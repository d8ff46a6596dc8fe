using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Backend;

/// <summary>Read-only views of what was received: JSON for scripts, HTML tables for people.</summary>
public static class ListingEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/events", (HttpRequest request, Store store, BackendSettings settings) =>
            WithLimit(request, settings, limit => Json(store.LatestEvents(limit).Select(e => new
            {
                id = e.Id,
                received = e.Received,
                type = e.Type,
                @event = JsonOrText(e.RawJson),
            }))));

        app.MapGet("/logs", (HttpRequest request, Store store, BackendSettings settings) =>
            WithLimit(request, settings, limit => Json(store.LatestLogs(limit).Select(l => new
            {
                id = l.Id,
                received = l.Received,
                version = l.Version,
                type = l.Type,
                fields = JsonOrText(l.FieldsJson),
                log = l.Log,
            }))));

        app.MapGet("/events.html", (HttpRequest request, Store store, BackendSettings settings) =>
            WithLimit(request, settings, limit => Html("Events",
                ["id", "received", "type", "event"],
                store.LatestEvents(limit).Select(e => new[] { Num(e.Id), e.Received, e.Type ?? "", e.RawJson }))));

        app.MapGet("/logs.html", (HttpRequest request, Store store, BackendSettings settings) =>
            WithLimit(request, settings, limit => Html("Logs",
                ["id", "received", "version", "type", "fields", "log"],
                store.LatestLogs(limit).Select(l => new[] { Num(l.Id), l.Received, l.Version, l.Type ?? "", l.FieldsJson, l.Log }))));

        // Stand-in for the maker's end-user agreement page, which the game opens in the browser.
        app.MapGet("/en/eula/", () => Results.Content("""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>End-user agreement</title></head>
            <body><h1>End-user agreement (local development copy)</h1>
            <p>This page stands in for the published agreement while the game runs against the local backend.</p>
            </body></html>
            """, "text/html; charset=utf-8"));
    }

    /// <summary>
    /// ?limit= is a whole number of at least 1; above the configured maximum it is clamped
    /// rather than refused, so "give me everything" (a huge limit) still works.
    /// </summary>
    private static IResult WithLimit(HttpRequest request, BackendSettings settings, Func<int, IResult> answer)
    {
        var values = request.Query["limit"];
        if (values.Count == 0)
            return answer(settings.ListLimitDefault);
        var text = values[0];
        if (values.Count > 1 || string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit))
            return Answers.BadRequest("limit must be a whole number of at least 1");
        var digits = text.TrimStart('0');
        // More than nine digits is past any maximum; parsing it could overflow.
        var limit = digits.Length > 9 ? settings.ListLimitMax : digits.Length == 0 ? 0 : int.Parse(digits, CultureInfo.InvariantCulture);
        if (limit < 1)
            return Answers.BadRequest("limit must be a whole number of at least 1");
        return answer(Math.Min(limit, settings.ListLimitMax));
    }

    /// <summary>
    /// The whole answer is written before it is sent: a failure then is a clean 500, never a
    /// body cut in the middle.
    /// </summary>
    internal static IResult Json<T>(T value) =>
        Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(value, JsonSerializerOptions.Web), "application/json; charset=utf-8");

    /// <summary>
    /// Stored JSON as JSON; a row that cannot be written as JSON (text stored before ingest
    /// refused lone surrogates) is shown as its stored text, so one row cannot break a listing.
    /// </summary>
    internal static object JsonOrText(string storedJson) => JsonText.ParseEncodable(storedJson) is { } element ? element : storedJson;

    private static IResult Html(string title, string[] headers, IEnumerable<string[]> rows)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(title))
            .Append("</title><link rel=\"icon\" href=\"data:,\"><link rel=\"stylesheet\" href=\"/dashboard/assets/listing.css\"></head><body>\n")
            .Append("<p><a href=\"/\">index</a></p><h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n<table border=\"1\">\n<tr>");
        foreach (var header in headers)
            html.Append("<th>").Append(WebUtility.HtmlEncode(header)).Append("</th>");
        html.Append("</tr>\n");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row)
                html.Append("<td>").Append(WebUtility.HtmlEncode(cell)).Append("</td>");
            html.Append("</tr>\n");
        }
        html.Append("</table></body></html>\n");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
