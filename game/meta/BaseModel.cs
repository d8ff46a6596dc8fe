using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

/// <summary>
/// A piece of player state kept as one compact JSON text under its own prefs key. The text
/// holds the model's public fields in declaration order; events, references to services and
/// other models, and computed properties stay out of it.
/// </summary>
public abstract class BaseModel
{
    internal static readonly JsonSerializerSettings JsonSettings = new()
    {
        Formatting = Formatting.None,
        // Dates are read by the model's own converter, against the engine clock's time zone.
        DateParseHandling = DateParseHandling.None,
        // A member present in the text replaces the field's list rather than adding to it.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        TypeNameHandling = TypeNameHandling.None,
        ContractResolver = new DefaultContractResolver(),
        // A stored value of the wrong JSON kind is a damaged text, not something to convert.
        Converters = [new StrictValueConverter()],
    };

    protected abstract string GetPrefsKey();

    /// <summary>Sets the saved fields to their first-run values.</summary>
    protected abstract void InitByDefaultValues();

    /// <summary>
    /// Whether first-run values are written to the store at once. A model whose first-run values
    /// depend on configuration this scene does not carry answers false, so a later start that has
    /// it still counts as the first.
    /// </summary>
    protected virtual bool CanSaveFirstRunValues => true;

    /// <summary>
    /// What is wrong with the values just read (a count below zero, say), or none: a value out of
    /// its range makes the text a damaged one.
    /// </summary>
    protected virtual string? OutOfRange() => null;

    /// <summary>
    /// Fills the model from the store in place. An absent key gets the first-run values and is
    /// saved at once (unless <see cref="CanSaveFirstRunValues"/> says they are provisional). A text that cannot be read, or holds a value out of range, is logged as an error and the first-run values
    /// are used in memory only: the bad text stays until the next change saves the model.
    /// </summary>
    public void Load()
    {
        var key = GetPrefsKey();
        var text = Prefs.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            InitByDefaultValues();
            if (CanSaveFirstRunValues) Save();
            return;
        }
        try
        {
            JsonConvert.PopulateObject(text, this, JsonSettings);
            if (OutOfRange() is { } fault) throw new JsonSerializationException(fault);
        }
        catch (Exception e)
        {
            EngineContext.Current.Log.LogError("Wrong json " + text + " from key " + key + " Exception:" + e.Message);
            InitByDefaultValues();
        }
    }

    /// <summary>Writes the model under its key and flushes the store.</summary>
    public void Save()
    {
        Put();
        Prefs.Save();
    }

    /// <summary>
    /// Writes the model under its key and leaves the flush to the store, which writes changes
    /// behind within its write interval: for frequent small changes a kill may lose (a coin
    /// picked up), never for a purchase or a reward.
    /// </summary>
    protected void Put() => Prefs.SetString(GetPrefsKey(), ToJson());

    /// <summary>The text <see cref="Save"/> stores.</summary>
    public string ToJson() => OwnText() ?? TextWriterCache.Current.Write(this);

    /// <summary>
    /// The model's text written by the model itself, the serializer's to the character, for a model
    /// that changes often in play (a coin picked up): none by default, and the serializer writes it.
    /// </summary>
    protected virtual string? OwnText() => null;

    /// <summary>
    /// What writing a model's text needs besides the text itself, made once per thread: models
    /// save on every change (a coin picked up mid-level). Writes what JsonConvert.SerializeObject
    /// writes with <see cref="JsonSettings"/>.
    /// </summary>
    private sealed class TextWriterCache
    {
        [ThreadStatic] private static TextWriterCache? t_current;

        private readonly JsonSerializer _serializer = JsonSerializer.Create(JsonSettings);
        private readonly StringWriter _text = new(CultureInfo.InvariantCulture);
        private JsonTextWriter _json;

        private TextWriterCache() => _json = NewWriter();

        public static TextWriterCache Current => t_current ??= new TextWriterCache();

        public string Write(BaseModel model)
        {
            var builder = _text.GetStringBuilder();
            builder.Clear();
            try
            {
                // A writer that has closed its top-level value is back at its start and takes the next one.
                _serializer.Serialize(_json, model);
                _json.Flush();
            }
            catch
            {
                // Left inside an unfinished value: the next text starts on a fresh writer.
                _json = NewWriter();
                throw;
            }
            return builder.ToString();
        }

        private JsonTextWriter NewWriter() => new(_text) { Formatting = Formatting.None, CloseOutput = false };
    }
}

/// <summary>
/// Reads booleans, 32-bit integers and texts only from JSON values of their own kind: "7" is no
/// number, 0 and "false" are no booleans, 7 is no text. Writing is left to the serializer.
/// </summary>
internal sealed class StrictValueConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(bool) || objectType == typeof(int) || objectType == typeof(string);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = reader.TokenType;
        if (objectType == typeof(string) && token is JsonToken.String or JsonToken.Null) return reader.Value as string;
        if (objectType == typeof(bool) && token == JsonToken.Boolean) return reader.Value;
        if (objectType == typeof(int) && token == JsonToken.Integer && reader.Value is long n && n is >= int.MinValue and <= int.MaxValue) return (int)n;
        var kind = objectType == typeof(string) ? "a text" : objectType == typeof(bool) ? "true or false" : "a 32-bit whole number";
        throw new JsonSerializationException($"Expected {kind} at {reader.Path}, got {token} {reader.Value}.");
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
}

/// <summary>
/// Writes a date as ISO 8601 with the engine clock's local offset and at most seven fraction
/// digits, trailing zeros dropped (2021-03-04T15:06:07.5+03:00); reads a text with an offset
/// into the engine's local time and a text without one as local time already.
/// </summary>
internal sealed class LocalDateTimeConverter : JsonConverter<DateTime>
{
    private const string WallFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF";

    private static TimeZoneInfo Zone => EngineContext.CurrentOrNull?.Clock.LocalTimeZone ?? TimeZoneInfo.Local;

    // Written from the wall time and the offset apart: the zero date (a model whose text lacked
    // the member) with a positive offset is no representable instant, and must still save.
    public override void WriteJson(JsonWriter writer, DateTime value, JsonSerializer serializer)
    {
        var local = value.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(value, Zone) : DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        var offset = Zone.GetUtcOffset(local);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        writer.WriteValue(local.ToString(WallFormat, CultureInfo.InvariantCulture) + sign + offset.Duration().ToString("hh':'mm", CultureInfo.InvariantCulture));
    }

    public override DateTime ReadJson(JsonReader reader, Type objectType, DateTime existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.String) throw new JsonSerializationException($"Expected a date text, got {reader.TokenType}.");
        var text = (string)reader.Value!;
        var offsetAt = OffsetStart(text);
        if (offsetAt >= 0 && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamp))
            return TimeZoneInfo.ConvertTime(stamp, Zone).DateTime;
        // No offset, or an instant at the calendar's edge that cannot carry its offset: the wall time as written.
        var wall = offsetAt >= 0 ? text[..offsetAt] : text;
        return DateTime.TryParse(wall, CultureInfo.InvariantCulture, DateTimeStyles.None, out var plain)
            ? DateTime.SpecifyKind(plain, DateTimeKind.Unspecified)
            : throw new JsonSerializationException($"\"{text}\" is not a date and time.");
    }

    /// <summary>Where the UTC offset ("Z", "+hh:mm" or "-hh:mm") of a date and time starts, or -1 when it has none.</summary>
    private static int OffsetStart(string text)
    {
        var time = text.IndexOf('T');
        if (time < 0) return -1;
        if (text.EndsWith('Z') || text.EndsWith('z')) return text.Length - 1;
        var sign = text.LastIndexOfAny(['+', '-']);
        return sign > time ? sign : -1;
    }
}
