using System.Text;

namespace Fuzz;

internal static class FuzzText
{
    /// <summary>What survives UTF-8 on the wire: a lone surrogate becomes U+FFFD.</summary>
    public static string Utf8RoundTrip(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
}
