using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// A level the configuration serves (collection entries with the ident "Level"): its
/// <see cref="Id"/> and its <see cref="Layout"/>, a level file's JSON object as the shipped ones are
/// written. Its data text is <c>{"Id": "Harbour", "Layout": {...}}</c>; the level plays past the
/// shipped ones as "served/Harbour" once a copy holding it is taken.
/// </summary>
public sealed partial class LevelConfig
{
    public const string Ident = "Level";

    public string Id = "";

    /// <summary>The layout as JSON text, for <see cref="LevelLayoutLoader"/>.</summary>
    public string Layout = "";

    /// <summary>Reads a record's data text; a text that is not such a record fails as unreadable text does.</summary>
    /// <exception cref="FormatException">Not an object, or no usable "Id" or "Layout".</exception>
    public static LevelConfig Read(string? jsonData)
    {
        if (jsonData == null) throw new FormatException("the configuration entry has no data");
        JObject o;
        try
        {
            using var reader = new JsonTextReader(new StringReader(jsonData)) { DateParseHandling = DateParseHandling.None };
            o = JToken.ReadFrom(reader) as JObject ?? throw new FormatException("a level record must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("a level record is not valid JSON: " + e.Message);
        }
        var id = o.GetValue("Id", StringComparison.OrdinalIgnoreCase);
        if (id is not { Type: JTokenType.String } || !SafeId().IsMatch((string)id!))
            throw new FormatException("a level record needs an \"Id\" of 1 to 64 letters, digits, '_' or '-'");
        if (o.GetValue("Layout", StringComparison.OrdinalIgnoreCase) is not JObject layout)
            throw new FormatException($"level \"{(string)id!}\" needs a \"Layout\" object");
        return new LevelConfig { Id = (string)id!, Layout = layout.ToString(Formatting.None) };
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SafeId();
}
