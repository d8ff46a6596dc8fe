using System.Text.Json;

namespace Backend;

/// <summary>
/// JSON may escape half of a surrogate pair ("\ud800"); the parser accepts it, but no UTF-8
/// text can hold it, so reading or re-writing that string fails. These checks find such text.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// True when every string and member name in the element can be read as text; otherwise
    /// where names the first one that cannot (a member path such as "a.b[2]").
    /// </summary>
    public static bool IsEncodable(JsonElement element, out string where)
    {
        where = "";
        return Check(element, "", ref where);
    }

    /// <summary>
    /// The stored JSON text when it parses and every string in it is encodable; otherwise null,
    /// so a listing can show the text itself rather than fail on it.
    /// </summary>
    public static JsonElement? ParseEncodable(string json)
    {
        try
        {
            var element = JsonSerializer.Deserialize<JsonElement>(json);
            return IsEncodable(element, out _) ? element : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Check(JsonElement element, string path, ref string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                if (CanRead(() => element.GetString()))
                    return true;
                where = path;
                return false;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (!Check(item, $"{path}[{index++}]", ref where))
                        return false;
                }
                return true;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    string? name = null;
                    if (!CanRead(() => name = member.Name))
                    {
                        where = path.Length == 0 ? "a member name" : $"a member name in {path}";
                        return false;
                    }
                    if (!Check(member.Value, path.Length == 0 ? name! : $"{path}.{name}", ref where))
                        return false;
                }
                return true;
            default:
                return true;
        }
    }

    private static bool CanRead(Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
