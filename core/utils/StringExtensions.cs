using System.Text.RegularExpressions;

namespace Halvorn.GameCore.Utils;

public static partial class StringExtensions
{
    public static bool IsBlank(this string? str) => string.IsNullOrWhiteSpace(str);

    public static bool IsNotBlank(this string? str) => !string.IsNullOrWhiteSpace(str);

    public static bool IsNotEmpty(this string? str) => !string.IsNullOrEmpty(str);

    public static string TrimStart(this string str, string prefix, StringComparison comparison) =>
        str.StartsWith(prefix, comparison) ? str.Substring(prefix.Length) : str;

    public static string TrimEnd(this string str, string suffix, StringComparison comparison) =>
        str.EndsWith(suffix, comparison) ? str.Substring(0, str.Length - suffix.Length) : str;

    public static bool ContainsIgnoreCase(this string a, string b) => a.Contains(b, StringComparison.OrdinalIgnoreCase);

    public static bool EqualsIgnoreCase(this string? a, string? b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex CamelBoundary();

    /// <summary>"someValueHere" gives "Some Value Here".</summary>
    public static string SplitCamelCase(this string s)
    {
        if (s.Length == 0) return s;
        var upper = char.ToUpperInvariant(s[0]) + s.Substring(1);
        return CamelBoundary().Replace(upper, " $1").Trim();
    }
}
