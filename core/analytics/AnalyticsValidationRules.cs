using System.Collections.Frozen;
using System.Text;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>A custom check of one parameter before it is stored; it refuses the parameter by raising an error.</summary>
public delegate void CustomValidationCallback(IAnalyticsEvent evt, string eventParameter, object value, string postfix);

/// <summary>Key, range and length checks of event parameters, and the enumerations that pick a postfix.</summary>
public static class AnalyticsValidationRules
{
    /// <summary>The player's sex as the statistics server codes it.</summary>
    public enum SexTypeLimit
    {
        /// <summary>Not known.</summary>
        Unknown = 0,
        /// <summary>Female.</summary>
        Female = 1,
        /// <summary>Male.</summary>
        Male = 2,
    }

    /// <summary>Whether a date parameter carries the day only or the time as well.</summary>
    public enum DateTimePostfixTypeLimit
    {
        /// <summary>A date ("/d").</summary>
        Date = 0,
        /// <summary>A date and time ("/datetime").</summary>
        DateTime = 1,
    }

    /// <summary>How a text parameter is stored: plain, long, or in a project or type dictionary.</summary>
    public enum StringPostfixTypeLimit
    {
        /// <summary>A text of up to 500 bytes ("/s").</summary>
        String = 0,
        /// <summary>A text of up to 10000 bytes ("/longs").</summary>
        LongString = 1,
        /// <summary>An 8-bit project dictionary text ("/pd8").</summary>
        Pd8 = 2,
        /// <summary>A 16-bit project dictionary text ("/pd16").</summary>
        Pd16 = 3,
        /// <summary>An 8-bit type dictionary text ("/td8").</summary>
        Td8 = 4,
        /// <summary>A 16-bit type dictionary text ("/td16").</summary>
        Td16 = 5,
    }

    /// <summary>The range a 32-bit integer parameter is checked against and sent as.</summary>
    public enum IntPostfixTypeLimit
    {
        /// <summary>0..255 ("/ui8").</summary>
        ui8 = 0,
        /// <summary>0..65535 ("/ui16").</summary>
        ui16 = 1,
        /// <summary>-128..127 ("/i8").</summary>
        i8 = 2,
        /// <summary>-32768..32767 ("/i16").</summary>
        i16 = 3,
    }

    /// <summary>The range a 64-bit integer parameter is checked against and sent as.</summary>
    public enum LongPostfixTypeLimit
    {
        /// <summary>0..4294967295 ("/ui32").</summary>
        ui32 = 0,
        /// <summary>A non-negative 64-bit integer ("/ui64").</summary>
        ui64 = 1,
        /// <summary>A 32-bit signed integer ("/i32").</summary>
        i32 = 2,
        /// <summary>A 64-bit signed integer ("/i64").</summary>
        i64 = 3,
    }

    /// <summary>The dictionary the texts of a text array are stored in.</summary>
    public enum StringArrayPostfixTypeLimit
    {
        /// <summary>8-bit project dictionary ("/arrpd8").</summary>
        arrpd8 = 0,
        /// <summary>16-bit project dictionary ("/arrpd16").</summary>
        arrpd16 = 1,
        /// <summary>8-bit type dictionary ("/arrtd8").</summary>
        arrtd8 = 2,
        /// <summary>16-bit type dictionary ("/arrtd16").</summary>
        arrtd16 = 3,
    }

    /// <summary>Keys that only their own setter may add (sex, env, date, ip, uid, ...); the generic adders refuse them.</summary>
    public static readonly IReadOnlySet<string> SpecialParameterNames = new[]
    {
        "sex", "env", "date", "ip", "uid", "email", "age", "level", "partner", "count", "value", "solvency", "amount",
        "site", "pay", "visits", "subenv", "currency_soft", "currency_hard",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, string> s_reservedEndings = new Dictionary<string, string>
    {
        ["geo_city"] = "! This field authocalculated from ip",
        ["geo_country"] = "! This field authocalculated from ip",
        ["regage"] = "! This field authocalculated from regdate parameter",
        ["true_regage"] = "! This field authocalculated from regdate parameter",
        ["true_regdate"] = "! This field authocalculated from regdate parameter",
        ["hour"] = "! This field authocalculated from date parameter",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Any code may add checks; a handler refuses a parameter by raising an error.</summary>
    public static event CustomValidationCallback? OnValidate;

    /// <summary>
    /// Refuses a project name with anything but ASCII letters and digits (<see cref="AnalyticsProjectNameValidationException"/>).
    /// </summary>
    public static void ValidateProjectName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
                throw new AnalyticsProjectNameValidationException("Project name has unsupported char!!! Supported only 0-9 a-z A-Z");
        }
    }

    /// <summary>
    /// Refuses the keys the server computes itself (geo_city, regage, hour, ...) with <see cref="AnalyticsWrongUseReservedParameterNameException"/>.
    /// </summary>
    public static void ValidateEventParameterByReservedKeys(string eventType, string key)
    {
        if (key != null && s_reservedEndings.TryGetValue(key.ToLowerInvariant(), out var ending))
            throw new AnalyticsWrongUseReservedParameterNameException("Attempt to use a reserved event parameter " + key + " for event " + eventType + ending);
    }

    /// <summary>
    /// Refuses reserved keys and the special keys that have their own setters (<see cref="AnalyticsWrongUseSpecialParameterNameException"/>).
    /// </summary>
    public static void ValidateSpecialEventParameterKey(string eventType, string key)
    {
        ValidateEventParameterByReservedKeys(eventType, key);
        if (key != null && SpecialParameterNames.Contains(key.ToLowerInvariant()))
            throw new AnalyticsWrongUseSpecialParameterNameException("Attempt to use a special event parameter " + key + " for event " + eventType
                + "! This parameter must be added by special for this parameter function ");
    }

    /// <summary>Refuses a value outside 0..255.</summary>
    public static void ValidateUI8TypeLimits(string eventType, string parameterName, int value) =>
        Range((uint)value <= byte.MaxValue, "Value {0} not unsigned int 8. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a value outside 0..65535.</summary>
    public static void ValidateUI16TypeLimits(string eventType, string parameterName, int value) =>
        Range((uint)value <= ushort.MaxValue, "Value {0} not unsigned int 16. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a value outside 0..4294967295.</summary>
    public static void ValidateUI32TypeLimits(string eventType, string parameterName, long value) =>
        Range((ulong)value <= uint.MaxValue, "Value {0} not unsigned int 32. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a value outside -128..127.</summary>
    public static void ValidateI8TypeLimits(string eventType, string parameterName, int value) =>
        Range(value is >= sbyte.MinValue and <= sbyte.MaxValue, "Value {0} not int 8. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a value outside -32768..32767.</summary>
    public static void ValidateI16TypeLimits(string eventType, string parameterName, int value) =>
        Range(value is >= short.MinValue and <= short.MaxValue, "Value {0} not int 16. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a value outside the 32-bit signed range.</summary>
    public static void ValidateI32TypeLimits(string eventType, string parameterName, long value) =>
        Range(value is >= int.MinValue and <= int.MaxValue, "Value {0} not int 32. Event:{1} parameter:{2}", value, eventType, parameterName);

    /// <summary>Refuses a text longer than 500 UTF-8 bytes.</summary>
    public static void ValidateStringTypeLimitations(string eventType, string key, string text) =>
        Length(eventType, key, text, AnalyticsConstants.MaxStringLength, "Value too long {0} bytes. Limit 500 bytes. EventType:{1} EventParameter:{2} Value:{3}");

    /// <summary>Refuses a text longer than 10000 UTF-8 bytes.</summary>
    public static void ValidateLongStringTypeLimitations(string eventType, string key, string text) =>
        Length(eventType, key, text, AnalyticsConstants.MaxLongStringLength, "Value too long {0} bytes. Limit 10kb. EventType:{1} EventParameter:{2} Value:{3}");

    /// <summary>Runs every check added to <see cref="OnValidate"/>.</summary>
    public static void ValidateWithCustomRules(IAnalyticsEvent evt, string key, object value, string postfix) =>
        OnValidate?.Invoke(evt, key, value, postfix);

    /// <summary>The wire postfix of a text parameter kind.</summary>
    public static string GetStringPostfixByEnum(StringPostfixTypeLimit limit) => limit switch
    {
        StringPostfixTypeLimit.String => AnalyticsConstants.StringPostfix,
        StringPostfixTypeLimit.LongString => AnalyticsConstants.LongStringPostfix,
        StringPostfixTypeLimit.Pd8 => AnalyticsConstants.DictionaryProject8Postfix,
        StringPostfixTypeLimit.Pd16 => AnalyticsConstants.DictionaryProject16Postfix,
        StringPostfixTypeLimit.Td8 => AnalyticsConstants.DictionaryType8Postfix,
        StringPostfixTypeLimit.Td16 => AnalyticsConstants.DictionaryType16Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of a date parameter kind.</summary>
    public static string GetDatetimePostfixByEnum(DateTimePostfixTypeLimit limit) => limit switch
    {
        DateTimePostfixTypeLimit.Date => AnalyticsConstants.DatePostfix,
        DateTimePostfixTypeLimit.DateTime => AnalyticsConstants.DateTimePostfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of a 32-bit integer range.</summary>
    public static string GetIntPostfixByEnum(IntPostfixTypeLimit limit) => limit switch
    {
        IntPostfixTypeLimit.ui8 => AnalyticsConstants.UnsignedInt8Postfix,
        IntPostfixTypeLimit.ui16 => AnalyticsConstants.UnsignedInt16Postfix,
        IntPostfixTypeLimit.i8 => AnalyticsConstants.SignedInt8Postfix,
        IntPostfixTypeLimit.i16 => AnalyticsConstants.SignedInt16Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of a 64-bit integer range.</summary>
    public static string GetLongPostfixByEnum(LongPostfixTypeLimit limit) => limit switch
    {
        LongPostfixTypeLimit.ui32 => AnalyticsConstants.UnsignedInt32Postfix,
        LongPostfixTypeLimit.ui64 => AnalyticsConstants.UnsignedInt64Postfix,
        LongPostfixTypeLimit.i32 => AnalyticsConstants.SignedInt32Postfix,
        LongPostfixTypeLimit.i64 => AnalyticsConstants.SignedInt64Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of an array of 32-bit integers in a range.</summary>
    public static string GetArrayIntPostfixByEnum(IntPostfixTypeLimit limit) => limit switch
    {
        IntPostfixTypeLimit.ui8 => AnalyticsConstants.ArrayUnsignedInt8Postfix,
        IntPostfixTypeLimit.ui16 => AnalyticsConstants.ArrayUnsignedInt16Postfix,
        IntPostfixTypeLimit.i8 => AnalyticsConstants.ArraySignedInt8Postfix,
        IntPostfixTypeLimit.i16 => AnalyticsConstants.ArraySignedInt16Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of an array of 64-bit integers in a range.</summary>
    public static string GetArrayLongPostfixByEnum(LongPostfixTypeLimit limit) => limit switch
    {
        LongPostfixTypeLimit.ui32 => AnalyticsConstants.ArrayUnsignedInt32Postfix,
        LongPostfixTypeLimit.ui64 => AnalyticsConstants.ArrayUnsignedInt64Postfix,
        LongPostfixTypeLimit.i32 => AnalyticsConstants.ArraySignedInt32Postfix,
        LongPostfixTypeLimit.i64 => AnalyticsConstants.ArraySignedInt64Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>The wire postfix of a text array kind.</summary>
    public static string GetArrayStringPostfixByEnum(StringArrayPostfixTypeLimit limit) => limit switch
    {
        StringArrayPostfixTypeLimit.arrpd8 => AnalyticsConstants.ArrayProjectDictionary8Postfix,
        StringArrayPostfixTypeLimit.arrpd16 => AnalyticsConstants.ArrayProjectDictionary16Postfix,
        StringArrayPostfixTypeLimit.arrtd8 => AnalyticsConstants.ArrayTypeDictionary8Postfix,
        StringArrayPostfixTypeLimit.arrtd16 => AnalyticsConstants.ArrayTypeDictionary16Postfix,
        _ => throw NotFound(limit),
    };

    /// <summary>Range check of one integer for an int postfix; values with an unknown member are left to the postfix lookup.</summary>
    internal static void ValidateInt(string eventType, string key, int value, IntPostfixTypeLimit limit)
    {
        switch (limit)
        {
            case IntPostfixTypeLimit.ui8: ValidateUI8TypeLimits(eventType, key, value); break;
            case IntPostfixTypeLimit.ui16: ValidateUI16TypeLimits(eventType, key, value); break;
            case IntPostfixTypeLimit.i8: ValidateI8TypeLimits(eventType, key, value); break;
            case IntPostfixTypeLimit.i16: ValidateI16TypeLimits(eventType, key, value); break;
        }
    }

    internal static void ValidateLong(string eventType, string key, long value, LongPostfixTypeLimit limit)
    {
        switch (limit)
        {
            case LongPostfixTypeLimit.ui32: ValidateUI32TypeLimits(eventType, key, value); break;
            case LongPostfixTypeLimit.i32: ValidateI32TypeLimits(eventType, key, value); break;
        }
    }

    internal static void ValidateString(string eventType, string key, string text, StringPostfixTypeLimit limit)
    {
        if (limit == StringPostfixTypeLimit.LongString) ValidateLongStringTypeLimitations(eventType, key, text);
        else ValidateStringTypeLimitations(eventType, key, text);
    }

    private static KeyNotFoundException NotFound<T>(T value) where T : struct, Enum => new(value.ToString());

    private static void Range(bool ok, string format, object value, string eventType, string parameterName)
    {
        if (!ok) throw new AnalyticsEventValidationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value, eventType, parameterName));
    }

    private static void Length(string eventType, string key, string text, int limit, string format)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Cheap exit: a text can never need more than three bytes per UTF-16 unit.
        if (text.Length * 3 <= limit) return;
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > limit) throw new AnalyticsEventValidationException(string.Format(format, bytes, eventType, key, text));
    }
}
