using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Backend;

/// <summary>
/// The analytics wire rules an event is checked by at ingest. Every member name is a key
/// followed by a type postfix ("weight/ui16"; none for "level", "uid", "date"...), and the
/// postfix says what the value must be: an integer in its range, a text up to its byte limit,
/// a date or money text, an array of those. Members without a postfix may hold any value, as
/// the first clients sent them. The progression and economy types are held to these rules and
/// need their own parameters (<see cref="Required"/>), so the dashboard can count every one of
/// them; the older types are stored as posted, as they always were (the dashboard reads a member
/// of the wrong kind as absent).
/// </summary>
public static class EventRules
{
    /// <summary>Byte limit of the short texts ("/s" and the dictionaries).</summary>
    public const int MaxStringBytes = 500;

    /// <summary>Byte limit of "/longs".</summary>
    public const int MaxLongStringBytes = 10000;

    /// <summary>Elements a text array may hold.</summary>
    public const int MaxStringArrayElements = 10;

    /// <summary>The types whose every event starts an attempt at a level or ends one.</summary>
    public static readonly IReadOnlyList<string> ProgressionTypes = ["level_start", "level_win", "level_fail", "level_skip"];

    private static readonly string[] LevelStart = ["uid", "level", "layout/s", "attempt/ui32"];

    private static readonly string[] LevelEnd =
        [.. LevelStart, "duration/ui32", "coins/ui32", "kills/ui32", "health_left/ui32", "rescued/ui32"];

    /// <summary>The members each of the progression and economy types must carry (others may come too).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Required = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["level_start"] = LevelStart,
        ["level_win"] = LevelEnd,
        ["level_fail"] = LevelEnd,
        ["level_skip"] = LevelEnd,
        ["coins_earned"] = ["uid", "coins/ui32", "source/pd16", "currency_soft/i64"],
        ["coins_spent"] = ["uid", "coins/ui32", "sink/pd16", "currency_soft/i64"],
        ["purchase"] = ["uid", "item/pd16"],
    };

    // Members whose value is checked although they have no postfix: the fixed-key operations'.
    private static readonly Dictionary<string, (long Min, long Max)> FixedRanges = new(StringComparer.Ordinal)
    {
        ["level"] = (0, uint.MaxValue),
        ["visits"] = (0, uint.MaxValue),
        ["age"] = (0, 255),
        ["sex"] = (0, 2),
        ["solvency"] = (-128, 127),
    };

    private static readonly Dictionary<string, (long Min, long Max)> IntegerRanges = new(StringComparer.Ordinal)
    {
        ["ui8"] = (0, byte.MaxValue),
        ["ui16"] = (0, ushort.MaxValue),
        ["ui32"] = (0, uint.MaxValue),
        ["i8"] = (sbyte.MinValue, sbyte.MaxValue),
        ["i16"] = (short.MinValue, short.MaxValue),
        ["i32"] = (int.MinValue, int.MaxValue),
        ["ui64"] = (long.MinValue, long.MaxValue),
        ["i64"] = (long.MinValue, long.MaxValue),
    };

    // Text postfixes with their byte limit; "pd32" (the environment and stack heads) has none.
    private static readonly Dictionary<string, int> TextLimits = new(StringComparer.Ordinal)
    {
        ["s"] = MaxStringBytes,
        ["longs"] = MaxLongStringBytes,
        ["pd8"] = MaxStringBytes,
        ["pd16"] = MaxStringBytes,
        ["td8"] = MaxStringBytes,
        ["td16"] = MaxStringBytes,
        ["pd32"] = int.MaxValue,
        ["ip"] = MaxStringBytes,
    };

    private static readonly HashSet<string> TextArrays = new(StringComparer.Ordinal) { "arrpd8", "arrpd16", "arrtd8", "arrtd16" };

    /// <summary>Whether the event object keeps the rules; otherwise reason says which member breaks which.</summary>
    public static bool Check(JsonElement eventObject, string? type, out string reason)
    {
        reason = "";
        if (type is null || !Required.TryGetValue(type, out var required))
            return true;
        foreach (var member in eventObject.EnumerateObject())
        {
            if (!CheckMember(member.Name, member.Value, out reason))
                return false;
        }
        {
            foreach (var name in required)
            {
                if (!eventObject.TryGetProperty(name, out var value))
                {
                    reason = $"{type} needs \"{name}\"";
                    return false;
                }
                if (name == "uid" && (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0))
                {
                    reason = $"{type} needs \"uid\" as a text that is not empty";
                    return false;
                }
                if (name.EndsWith("/pd16", StringComparison.Ordinal) && value.GetString()!.Length == 0)
                {
                    reason = $"{type} needs \"{name}\" that is not empty";
                    return false;
                }
            }
            if (ProgressionTypes.Contains(type) && eventObject.GetProperty("level").ValueKind != JsonValueKind.Number)
            {
                reason = $"{type} needs \"level\" as a number";
                return false;
            }
        }
        reason = "";
        return true;
    }

    private static bool CheckMember(string name, JsonElement value, out string reason)
    {
        reason = "";
        var slash = name.IndexOf('/');
        if (slash < 0)
        {
            if (FixedRanges.TryGetValue(name, out var fixedRange) && value.ValueKind == JsonValueKind.Number
                && !InRange(value, fixedRange))
                reason = $"\"{name}\" must be a whole number from {fixedRange.Min} to {fixedRange.Max}";
            return reason.Length == 0;
        }
        var postfix = name[(slash + 1)..];
        if (slash == 0)
            reason = $"member \"{name}\" has no key before its postfix";
        else if (IntegerRanges.TryGetValue(postfix, out var range))
        {
            if (value.ValueKind != JsonValueKind.Number || !InRange(value, range))
                reason = $"\"{name}\" must be a whole number from {range.Min} to {range.Max}";
        }
        else if (TextLimits.TryGetValue(postfix, out var limit))
        {
            if (value.ValueKind != JsonValueKind.String)
                reason = $"\"{name}\" must be a text";
            else if (Encoding.UTF8.GetByteCount(value.GetString()!) > limit)
                reason = $"\"{name}\" is longer than {limit} bytes";
        }
        else if (postfix is "d" or "datetime")
        {
            if (value.ValueKind != JsonValueKind.String || !long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                reason = $"\"{name}\" must be a text of whole seconds since 1970";
        }
        else if (postfix == "b")
        {
            if (value.ValueKind != JsonValueKind.String || value.GetString() is not ("0" or "1"))
                reason = $"\"{name}\" must be the text \"1\" or \"0\"";
        }
        else if (postfix.Length == 2 && postfix[0] == 'm' && postfix[1] is >= '1' and <= '6')
        {
            if (value.ValueKind != JsonValueKind.String || !IsMoney(value.GetString()!, postfix[1] - '0'))
                reason = $"\"{name}\" must be a decimal text with {postfix[1]} decimals";
        }
        else if (postfix.StartsWith("arr", StringComparison.Ordinal) && IntegerRanges.TryGetValue(postfix[3..], out var elementRange))
        {
            if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !InRange(e, elementRange)))
                reason = $"\"{name}\" must be an array of whole numbers from {elementRange.Min} to {elementRange.Max}";
        }
        else if (TextArrays.Contains(postfix))
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > MaxStringArrayElements
                || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || Encoding.UTF8.GetByteCount(e.GetString()!) > MaxStringBytes))
                reason = $"\"{name}\" must be an array of at most {MaxStringArrayElements} texts of up to {MaxStringBytes} bytes";
        }
        else
            reason = $"member \"{name}\" has an unknown postfix \"/{postfix}\"";
        return reason.Length == 0;
    }

    private static bool InRange(JsonElement number, (long Min, long Max) range) =>
        number.TryGetInt64(out var n) ? n >= range.Min && n <= range.Max
            // Unsigned 64-bit values above the signed range are still ui64 values.
            : range == (long.MinValue, long.MaxValue) && number.TryGetUInt64(out _);

    private static bool IsMoney(string text, int decimals)
    {
        var point = text.IndexOf('.');
        var digits = text.StartsWith('-') ? text[1..] : text;
        return point > 0 && text.Length - point - 1 == decimals
            && digits.Replace(".", "", StringComparison.Ordinal).All(char.IsAsciiDigit)
            && digits.Count(c => c == '.') == 1 && digits[0] != '.';
    }
}
