using System.Globalization;

namespace Halvorn.GameCore.Utils;

/// <summary>Number and time texts shown on screens.</summary>
public static class StringUtils
{
    /// <summary>No-break space put between digit groups of currency texts.</summary>
    public const char CurrencySpace = '\u00A0';

    /// <summary>Suffixes of the short number texts by thousands: none, K, M, B, T.</summary>
    public static readonly string[] LEVELS_SIGNS = { "", "K", "M", "B", "T" };

    private static readonly NumberFormatInfo s_groupFormat = MakeGroupFormat();

    internal static NumberFormatInfo MakeGroupFormat()
    {
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.NumberGroupSeparator = " ";
        return f;
    }

    /// <summary>The no-break space as a text, the default delimiter between digit groups.</summary>
    public static string DefaultDigitDelimiter => CurrencySpace.ToString();

    /// <summary>
    /// Rounded to an integer, digits grouped by three with plain spaces: 1234567 gives "1 234 567".
    /// A value that rounds to zero is written "0", never "-0".
    /// </summary>
    public static string LongToStringFormat(double value)
    {
        var rounded = Math.Round(value);
        if (rounded == 0) rounded = 0; // drops the sign of a negative zero
        return rounded.ToString("#,0", s_groupFormat);
    }

    /// <summary>
    /// Below 1000 the grouped integer; otherwise thousands (K), millions (M) or billions (B),
    /// rounded half-to-even to <paramref name="afrerDot"/> decimals, or cut to an integer when that is 0.
    /// The number text is the device culture's.
    /// </summary>
    public static string ShortNumberFormat(double value, int afrerDot)
    {
        if (value < 1000) return LongToStringFormat(value);
        string suffix;
        double v;
        if (value / 1000 < 1000) { v = value / 1000; suffix = "K"; }
        else if (value / 1_000_000 < 1000) { v = value / 1_000_000; suffix = "M"; }
        else { v = value / 1_000_000_000; suffix = "B"; }
        v = afrerDot != 0 ? Math.Round(v, afrerDot, MidpointRounding.ToEven) : Math.Truncate(v);
        return v.ToString(CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>
    /// Writes the number in at most <paramref name="resultLength"/> characters, shortening it by
    /// thousands with K, M, B, T. The number text is the device culture's. Division stops once the
    /// shortened value reaches 0, so a length too small for any digit cannot loop for ever.
    /// </summary>
    public static string NumberFormat(double value, int resultLength, int maxDigitsAfterDot, bool dotConsider, bool letterConsider, bool splitDecades)
    {
        var s = value.ToString(CultureInfo.CurrentCulture);
        if (resultLength > 0 && s.Length <= resultLength) return splitDecades ? LongToStringFormat(value) : s;

        var limit = letterConsider ? resultLength - 1 : resultLength;
        var v = Math.Abs(value);
        var level = 1;
        var scale = Math.Pow(10, maxDigitsAfterDot);
        int intLength;
        while (true)
        {
            v /= 1000;
            v = Math.Round(v * scale, MidpointRounding.ToEven) / scale;
            intLength = Math.Floor(v).ToString(CultureInfo.CurrentCulture).Length;
            if (intLength <= limit || v == 0) break;
            level++;
        }

        var t = v.ToString(CultureInfo.CurrentCulture);
        if (v != Math.Floor(v))
        {
            var d = Math.Min(maxDigitsAfterDot, resultLength - (dotConsider ? 1 : 0) - (letterConsider ? 1 : 0) - intLength);
            var keep = intLength + (d > 0 ? d + 1 : 0);
            t = t.Substring(0, Math.Min(keep, t.Length));
        }
        return (value < 0 ? "-" : "") + t + (level < LEVELS_SIGNS.Length ? LEVELS_SIGNS[level] : "");
    }

    /// <summary>
    /// Integer texts are grouped with plain spaces (as <see cref="LongToStringFormat"/>); texts with a
    /// fraction at position 4 or later are grouped with no-break spaces before the point; short
    /// fractional texts are returned unchanged. The input is read with the invariant culture.
    /// </summary>
    public static string CurrencyFormat(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!double.TryParse(input, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) x = 0;
        var dot = input.IndexOf('.');
        if (x != 0 && dot < 0) return NumberFormat(x, int.MaxValue, 0, true, true, true);
        if (dot >= 0 && dot < 4) return input;

        var head = dot < 0 ? input : input.Substring(0, dot);
        var tail = dot < 0 ? "" : input.Substring(dot);
        var sb = new System.Text.StringBuilder(input.Length + head.Length / 3);
        var first = head.Length % 3;
        if (first == 0) first = Math.Min(3, head.Length);
        sb.Append(head, 0, first);
        for (var i = first; i < head.Length; i += 3)
        {
            sb.Append(CurrencySpace);
            sb.Append(head, i, 3);
        }
        return sb.Append(tail).ToString();
    }

    /// <summary>"h:m:ss" from a full hour on (either sign), else "m:ss"; hours and minutes are not padded.</summary>
    public static string DateFormatHoursMinutesSecundes(int seconds)
    {
        Span<char> text = stackalloc char[MaxHoursMinutesSecundesLength];
        return new string(text[..FormatHoursMinutesSecundes(seconds, text)]);
    }

    /// <summary>The longest text <see cref="FormatHoursMinutesSecundes"/> writes.</summary>
    public const int MaxHoursMinutesSecundesLength = 40;

    /// <summary>
    /// Writes <see cref="DateFormatHoursMinutesSecundes"/>'s text into <paramref name="destination"/>
    /// (at least <see cref="MaxHoursMinutesSecundesLength"/> long) and returns its length: a countdown
    /// shows one every second, and this way it need not be a new string.
    /// </summary>
    public static int FormatHoursMinutesSecundes(int seconds, Span<char> destination)
    {
        var h = seconds / 3600;
        var m = seconds / 60 - h * 60;
        var s = seconds % 60;
        // The numbers go in through int's own formatting, which boxes nothing even where the
        // runtime's generic formatting code runs unoptimised.
        var length = 0;
        if (seconds >= 3600 || seconds <= -3600) length = AppendNumber(destination, length, h, ':');
        length = AppendNumber(destination, length, m, ':');
        if (s is >= 0 and <= 9) destination[length++] = '0';
        return AppendNumber(destination, length, s, null);
    }

    private static int AppendNumber(Span<char> text, int at, int value, char? then)
    {
        value.TryFormat(text[at..], out var written, default, CultureInfo.InvariantCulture);
        at += written;
        if (then is { } c) text[at++] = c;
        return at;
    }

    /// <summary>0 to 9 with a leading zero; anything else written plainly.</summary>
    public static string TimeFormat(int value) =>
        value is >= 0 and <= 9 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Grouped and hexadecimal texts of numbers and bytes.</summary>
public static class IntExtensions
{
    private static readonly NumberFormatInfo s_format = StringUtils.MakeGroupFormat();

    /// <summary>The number with digits grouped by three with plain spaces: 1234567 gives "1 234 567".</summary>
    public static string ToPrettyString(this int value) => value.ToString("N0", s_format);

    /// <summary>The number with digits grouped by three with plain spaces.</summary>
    public static string ToPrettyString(this long value) => value.ToString("N0", s_format);

    /// <summary>The bytes as lower-case hexadecimal, two digits each.</summary>
    public static string ToPrettyString(this byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
