using System.Text;
using System.Text.Json;
using Backend;

namespace Fuzz;

/// <summary>
/// A POST /event body through the backend's reader. The reader refuses with false and a reason,
/// never by throwing; what it accepts goes into either store: the event is one JSON object whose
/// text re-encodes as UTF-8, and its type holds no U+0000 (PostgreSQL's text cannot).
/// </summary>
public sealed class EventBodyTarget : FuzzTarget
{
    public override string Name => "event";

    public override string Reader => "Backend.IngestEndpoints.TryReadEvent (/event body)";

    public override void Run(byte[] input)
    {
        if (!IngestEndpoints.TryReadEvent(input, out var rawEvent, out var type, out var reason))
        {
            if (string.IsNullOrEmpty(reason)) throw new FuzzFault("refused without a reason");
            return;
        }
        using (var doc = ParseOrFault(rawEvent))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FuzzFault("the accepted event is no object");
            var expected = doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (expected != type) throw new FuzzFault("the type given is not the event's own");
        }
        if (type != null && type.Contains('\0')) throw new FuzzFault("an event type holding U+0000 is accepted", id: "nul");
        try
        {
            new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(rawEvent);
        }
        catch (EncoderFallbackException e)
        {
            throw new FuzzFault("the accepted event's text is not encodable as UTF-8", e);
        }
    }

    private static JsonDocument ParseOrFault(string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FuzzFault("the accepted event's text does not parse again", e);
        }
    }
}
