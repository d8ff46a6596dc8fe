using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Primitives;

namespace Backend;

/// <summary>What the game posts: statistics events and remote logs.</summary>
public static class IngestEndpoints
{
    /// <summary>An event is a small flat object; a megabyte is far above any real one.</summary>
    public const int MaxEventBytes = 1024 * 1024;

    /// <summary>The game cuts logs to about 2 MB; form encoding can triple that.</summary>
    public const int MaxLogBytes = 8 * 1024 * 1024;

    /// <summary>Request header holding the client's stable id of an event.</summary>
    public const string EventIdHeader = "X-Event-Id";

    /// <summary>Ids are short tokens (a GUID is 36); the cap keeps the unique index small.</summary>
    public const int MaxEventIdLength = 200;

    public static void Map(WebApplication app)
    {
        app.MapPost("/event", PostEventAsync);
        app.MapPost("/addlog", PostLogAsync);
    }

    /// <summary>
    /// The body must be a JSON array holding exactly one JSON object, as the game sends it.
    /// The content type is not checked: the game sends text/plain, other tools send JSON.
    /// </summary>
    private static async Task<IResult> PostEventAsync(HttpRequest request, Store store, TimeProvider clock, CancellationToken cancel)
    {
        var body = await RequestBody.ReadAsync(request, MaxEventBytes, cancel);
        if (body is null)
            return Answers.BadRequest($"event body is larger than {MaxEventBytes} bytes");
        if (!TryReadEventId(request, out var eventId, out var reason) || !TryReadEvent(body, out var rawEvent, out var type, out reason))
            return Answers.BadRequest(reason);
        var added = await store.AddEventAsync(clock.GetUtcNow(), type, rawEvent, eventId);
        return Answers.Text(added.Repeat ? $"ok {added.Id} (repeat)" : $"ok {added.Id}");
    }

    /// <summary>
    /// The client's id for the event, the same on every resend; without the header the event
    /// is stored as posted (older clients send none).
    /// </summary>
    public static bool TryReadEventId(HttpRequest request, out string? eventId, out string reason)
    {
        eventId = null;
        reason = "";
        var values = request.Headers[EventIdHeader];
        if (values.Count == 0)
            return true;
        if (values.Count > 1)
        {
            reason = $"{EventIdHeader} must be sent once";
            return false;
        }
        var id = values[0]?.Trim() ?? "";
        if (id.Length is 0 or > MaxEventIdLength)
        {
            reason = $"{EventIdHeader} must hold 1 to {MaxEventIdLength} characters";
            return false;
        }
        eventId = id;
        return true;
    }

    /// <summary>Checks the event body; gives the object's own JSON text and its "type" member.</summary>
    public static bool TryReadEvent(byte[] body, out string rawEvent, out string? type, out string reason)
    {
        rawEvent = "";
        type = null;
        ReadOnlyMemory<byte> json = body;
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "event body is empty";
            return false;
        }

        // The parser leaves bad bytes inside strings for later reads to trip over.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            reason = "event body is not valid UTF-8";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            reason = "event body is not valid JSON: " + e.Message;
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                reason = $"event body must be a JSON array holding one object, got {Describe(root.ValueKind)}";
                return false;
            }
            var count = root.GetArrayLength();
            if (count != 1)
            {
                reason = $"event body must be a JSON array holding exactly one object, got {count} elements";
                return false;
            }
            var element = root[0];
            if (element.ValueKind != JsonValueKind.Object)
            {
                reason = $"the array's element must be a JSON object, got {Describe(element.ValueKind)}";
                return false;
            }
            if (!JsonText.IsEncodable(element, out var where))
            {
                reason = $"event holds text that cannot be encoded as UTF-8 (a lone surrogate escape such as \\ud800) at {where}";
                return false;
            }
            rawEvent = element.GetRawText();
            if (element.TryGetProperty("type", out var typeValue) && typeValue.ValueKind == JsonValueKind.String)
                type = typeValue.GetString();
            if (HoldsNul(type, "event type", out reason) || !EventRules.Check(element, type, out reason))
                return false;
            reason = "";
            return true;
        }
    }

    /// <summary>
    /// Version 2 puts the fields in the query and the text in the body; version 1 posts an
    /// HTML form holding every field and the text under "log", with an empty query. So a
    /// request with query fields is version 2 whatever its content type (curl labels any
    /// --data body as a form), and one without is version 1 when its body is a form.
    /// The answer holds "accepted", the word the game takes for success.
    /// </summary>
    private static async Task<IResult> PostLogAsync(HttpRequest request, Store store, TimeProvider clock, ILoggerFactory logs, CancellationToken cancel)
    {
        string version;
        string fieldsJson;
        string? logType;
        string log;

        if (request.Query.Count == 0 && request.HasFormContentType)
        {
            if (request.ContentLength > MaxLogBytes)
                return Answers.BadRequest($"log body is larger than {MaxLogBytes} bytes");
            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync(cancel);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                // A malformed or cut form (a multipart body without its closing boundary) is the
                // client's fault: one line in the log, never a stack trace.
                logs.CreateLogger("Backend.Ingest").LogWarning("addlog refused: the form cannot be read: {Reason}", e.Message);
                return Answers.BadRequest("log form cannot be read: " + e.Message);
            }
            version = "1";
            log = form["log"].ToString();
            var fields = form.Where(f => f.Key != "log");
            fieldsJson = FieldsToJson(fields);
            logType = FirstOrNull(form["type"]);
        }
        else
        {
            var body = await RequestBody.ReadAsync(request, MaxLogBytes, cancel);
            if (body is null)
                return Answers.BadRequest($"log body is larger than {MaxLogBytes} bytes");
            version = "2";
            log = Encoding.UTF8.GetString(body);
            fieldsJson = FieldsToJson(request.Query);
            logType = FirstOrNull(request.Query["type"]);
        }

        if (log.Length == 0)
            return Answers.BadRequest(version == "1" ? "missing log text (form field \"log\")" : "missing log text (request body)");
        if (HoldsNul(log, "log text", out var nul) || HoldsNul(logType, "log type", out nul))
            return Answers.BadRequest(nul);

        await store.AddLogAsync(clock.GetUtcNow(), version, logType, fieldsJson, log);
        return Answers.Text("accepted");
    }

    /// <summary>A JSON object of the fields in their order; a field sent twice becomes an array.</summary>
    private static string FieldsToJson(IEnumerable<KeyValuePair<string, StringValues>> fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, values) in fields)
            {
                if (values.Count == 1)
                {
                    writer.WriteString(key, values[0]);
                    continue;
                }
                writer.WriteStartArray(key);
                foreach (var value in values)
                    writer.WriteStringValue(value);
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// PostgreSQL's text cannot hold U+0000 and SQLite's can; texts stored as columns refuse it
    /// here, so both stores give the same answer (inside JSON it stays escaped and is kept).
    /// </summary>
    private static bool HoldsNul(string? text, string what, out string reason)
    {
        reason = text is not null && text.Contains('\0') ? $"{what} holds U+0000 (NUL), which is not stored" : "";
        return reason.Length > 0;
    }

    private static string? FirstOrNull(StringValues values) => values.Count > 0 ? values[0] : null;

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
