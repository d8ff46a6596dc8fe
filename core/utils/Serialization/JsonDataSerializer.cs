using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Halvorn.GameCore.Serialization;

/// <summary>An error of serializing or reading data; the message may be a format filled with values.</summary>
public class SerializationException : Exception
{
    public SerializationException(string message) : base(message) { }

    public SerializationException(string message, Exception inner) : base(message, inner) { }

    public SerializationException(string format, params object?[] values) : base(string.Format(format, values)) { }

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

    public JsonDataSerializer(bool prettyFormatting = false, Encoding? encoding = null)
        : this(new JsonSerializerSettings { Formatting = prettyFormatting ? Formatting.Indented : Formatting.None }, encoding) { }

    public JsonDataSerializer(JsonSerializerSettings settings, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _encoding = encoding ?? new UTF8Encoding(false);
    }

    public Encoding Encoding => _encoding;

    private JsonSerializer Serializer => _jsonSerializer ??= JsonSerializer.Create(_settings);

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

    public string SerializeString(object obj) =>
        obj is JToken token ? token.ToString(_settings.Formatting) : JsonConvert.SerializeObject(obj, _settings);

    public JObject SerializeJObject(object data) => JObject.FromObject(data, Serializer);

    public object? Deserialize(byte[] bytes) => JsonConvert.DeserializeObject(_encoding.GetString(bytes), _settings);

    public object? Deserialize(byte[] bytes, Type type) => JsonConvert.DeserializeObject(_encoding.GetString(bytes), type, _settings);

    public T? Deserialize<T>(byte[] bytes) => Deserialize<T>(_encoding.GetString(bytes));

    public T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, _settings);

    public T? Deserialize<T>(JToken token) => token.ToObject<T>(Serializer);

    public void Populate(string text, object obj) => JsonConvert.PopulateObject(text, obj, _settings);

    public void Populate(JToken token, object obj)
    {
        using var reader = token.CreateReader();
        Serializer.Populate(reader, obj);
    }
}

/// <summary>Reads booleans leniently: a JSON boolean is itself, anything else is true only when its text is "1".</summary>
public class BoolConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(bool);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        if (token.Type is JTokenType.Null or JTokenType.Undefined) return false;
        if (token.Type == JTokenType.Boolean) return token.Value<bool>();
        return token.ToString() == "1";
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => writer.WriteValue(value is true);
}
