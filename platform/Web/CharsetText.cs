using System.Text;

namespace Engine;

/// <summary>Decodes bodies by the charset named in their content type.</summary>
public static class CharsetText
{
    /// <summary>
    /// <paramref name="data"/> as text in <paramref name="charset"/> (quotes around the name allowed);
    /// UTF-8 when there is none or the runtime does not know it.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> data, string? charset) => EncodingOf(charset).GetString(data);

    /// <summary>The encoding a charset names; UTF-8 when there is none or the runtime does not know it.</summary>
    public static Encoding EncodingOf(string? charset)
    {
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
