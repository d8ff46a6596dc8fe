using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Halvorn.GameCore.Serialization;

/// <summary>An error of serializing or reading data; the message may be a format filled with values.</summary>
public class SerializationException : Exception
{
    /// <summary>The error with <paramref name="message"/>.</summary>
    public SerializationException(string message) : base(message) { }

    /// <summary>The error with <paramref name="message"/> and its cause.</summary>
    public SerializationException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The error with <paramref name="format"/> filled with <paramref name="values"/>.</summary>
    public SerializationException(string format, params object?[] values) : base(string.Format(format, values)) { }

    /// <summary>The error with <paramref name="format"/> filled with <paramref name="values"/>, and its cause.</summary>
    public SerializationException(Exception inner, string format, params object?[] values) : base(string.Format(format, values), inner) { }
}

/// <summary>
/// JSON to and from bytes or text with fixed settings and a fixed text encoding (UTF-8 without
/// byte-order mark by default). Settings given to the constructor are used as they are; the
/// settings made from the formatting flag keep the reader's defaults, so no type names are written
/// or read.
/// </summary>
public class JsonDataSerializer
{
    private readonly Encoding _encoding;
    private readonly JsonSerializerSettings _settings;
    private JsonSerializer? _jsonSerializer;

    /// <summary>
    /// Compact (or indented with <paramref name="prettyFormatting"/>) JSON in <paramref name="encoding"/>, UTF-8 without byte-order mark by default.
    /// </summary>
    public JsonDataSerializer(bool prettyFormatting = false, Encoding? encoding = null)
        : this(new JsonSerializerSettings { Formatting = prettyFormatting ? Formatting.Indented : Formatting.None }, encoding) { }

    /// <summary>
    /// JSON with <paramref name="settings"/> as given, in <paramref name="encoding"/> (UTF-8 without byte-order mark by default).
    /// </summary>
    public JsonDataSerializer(JsonSerializerSettings settings, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _encoding = encoding ?? new UTF8Encoding(false);
    }

    /// <summary>The text encoding of the bytes this serializer reads and writes.</summary>
    public Encoding Encoding => _encoding;

    private JsonSerializer Serializer => _jsonSerializer ??= JsonSerializer.Create(_settings);

    /// <summary>The object's JSON in this encoding; a null object or a failure raises <see cref="SerializationException"/>.</summary>
    public byte[] Serialize(object obj)
    {
        if (obj == null) throw new SerializationException("Object to serialize is NULL");
        try
        {
            return _encoding.GetBytes(SerializeString(obj));
        }
        catch (Exception e)
        {
            throw new SerializationException(e, "Failed to serialize {0}", obj);
        }
    }

    /// <summary>The object's JSON text; a JSON token is written as it is, in this serializer's formatting.</summary>
    public string SerializeString(object obj) =>
        obj is JToken token ? token.ToString(_settings.Formatting) : JsonConvert.SerializeObject(obj, _settings);

    /// <summary>The object as a JSON object tree made with this serializer's settings.</summary>
    public JObject SerializeJObject(object data) => JObject.FromObject(data, Serializer);

    /// <summary>Reads the bytes as JSON into plain objects and tokens.</summary>
    public object? Deserialize(byte[] bytes) => JsonConvert.DeserializeObject(_encoding.GetString(bytes), _settings);

    /// <summary>Reads the bytes as JSON into an instance of <paramref name="type"/>.</summary>
    public object? Deserialize(byte[] bytes, Type type) => JsonConvert.DeserializeObject(_encoding.GetString(bytes), type, _settings);

    /// <summary>Reads the bytes as JSON into a <typeparamref name="T"/>.</summary>
    public T? Deserialize<T>(byte[] bytes) => Deserialize<T>(_encoding.GetString(bytes));

    /// <summary>Reads the text as JSON into a <typeparamref name="T"/>.</summary>
    public T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, _settings);

    /// <summary>Converts the token into a <typeparamref name="T"/> with this serializer's settings.</summary>
    public T? Deserialize<T>(JToken token) => token.ToObject<T>(Serializer);

    /// <summary>Fills the members of <paramref name="obj"/> from the JSON text.</summary>
    public void Populate(string text, object obj) => JsonConvert.PopulateObject(text, obj, _settings);

    /// <summary>Fills the members of <paramref name="obj"/> from the JSON token.</summary>
    public void Populate(JToken token, object obj)
    {
        using var reader = token.CreateReader();
        Serializer.Populate(reader, obj);
    }
}

/// <summary>Reads booleans leniently: a JSON boolean is itself, anything else is true only when its text is "1".</summary>
public class BoolConverter : JsonConverter
{
    /// <summary>True for <see cref="bool"/>.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(bool);

    /// <summary>Reads a boolean: a JSON boolean as itself, null as false, any other value as true only when its text is "1".</summary>
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        if (token.Type is JTokenType.Null or JTokenType.Undefined) return false;
        if (token.Type == JTokenType.Boolean) return token.Value<bool>();
        return token.ToString() == "1";
    }

    /// <summary>Writes the value as a JSON boolean (true only for a boxed true).</summary>
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => writer.WriteValue(value is true);
}
