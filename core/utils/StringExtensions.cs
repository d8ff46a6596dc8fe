using System.Text.RegularExpressions;

namespace Halvorn.GameCore.Utils;

/// <summary>Blank checks, prefix and suffix trimming, case-insensitive comparisons and camel-case splitting.</summary>
public static partial class StringExtensions
{
    /// <summary>True for null, empty or white space only.</summary>
    public static bool IsBlank(this string? str) => string.IsNullOrWhiteSpace(str);

    /// <summary>True when there is something other than white space.</summary>
    public static bool IsNotBlank(this string? str) => !string.IsNullOrWhiteSpace(str);

    /// <summary>True for a text with at least one character.</summary>
    public static bool IsNotEmpty(this string? str) => !string.IsNullOrEmpty(str);

    /// <summary>The text without <paramref name="prefix"/> when it starts with it (compared by <paramref name="comparison"/>).</summary>
    public static string TrimStart(this string str, string prefix, StringComparison comparison) =>
        str.StartsWith(prefix, comparison) ? str.Substring(prefix.Length) : str;

    /// <summary>The text without <paramref name="suffix"/> when it ends with it (compared by <paramref name="comparison"/>).</summary>
    public static string TrimEnd(this string str, string suffix, StringComparison comparison) =>
        str.EndsWith(suffix, comparison) ? str.Substring(0, str.Length - suffix.Length) : str;

    /// <summary>True when <paramref name="b"/> occurs in <paramref name="a"/>, ignoring letter case (ordinal).</summary>
    public static bool ContainsIgnoreCase(this string a, string b) => a.Contains(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the texts are equal ignoring letter case (invariant culture); two nulls are equal.</summary>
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
