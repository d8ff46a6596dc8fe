using System.Net;
using System.Text;
using Engine;

namespace Halvorn.GameCore.Network;

/// <summary>Helpers the senders and the HTTP logger share: body text, error texts, query strings, headers.</summary>
public static class HttpUtils
{
    /// <summary>Media types whose bodies are text; compared exactly with the body's media type.</summary>
    public static readonly IReadOnlyList<string> TextMediaTypes = new[]
    {
        "application/json", "application/ld+json", "application/xml", "text/css", "text/csv", "text/html",
        "text/javascript(obsolete)", "text/plain", "text/xml",
    };

    /// <summary>The response body decoded as text, or null when there is none.</summary>
    public static string? AsyncContentAsText(HttpResponse? response) => BodyAsText(response?.Body);

    /// <summary>The request body decoded as text, or null when there is none.</summary>
    public static string? AsyncContentAsText(HttpRequest? request) => BodyAsText(request?.Body);

    /// <summary>Decodes a body by the charset of its content type; UTF-8 when none or unknown.</summary>
    public static string? BodyAsText(HttpBody? body)
    {
        if (body == null) return null;
        if (body is TextBody text) return text.Text;
        return CharsetText.Decode(body.ReadBytes(), body.ContentType?.CharSet);
    }

    /// <summary>None for a success; otherwise the status name, then ": " and the reason phrase when there is one.</summary>
    public static string? HttpErrorMessage(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.IsSuccessStatusCode) return null;
        var name = StatusCodeName(response.StatusCode);
        return string.IsNullOrEmpty(response.ReasonPhrase) ? name : name + ": " + response.ReasonPhrase;
    }

    /// <summary>The standard reason phrase in PascalCase (503 ServiceUnavailable); the decimal number when there is none.</summary>
    public static string StatusCodeName(int statusCode)
    {
        var code = (HttpStatusCode)statusCode;
        // Several codes share a number in the enumeration; take the current standard name for those.
        return statusCode switch
        {
            300 => "MultipleChoices",
            301 => "MovedPermanently",
            302 => "Found",
            303 => "SeeOther",
            307 => "TemporaryRedirect",
            308 => "PermanentRedirect",
            413 => "RequestEntityTooLarge",
            416 => "RequestedRangeNotSatisfiable",
            422 => "UnprocessableEntity",
            _ => Enum.IsDefined(code) ? code.ToString() : statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Whether the response's body is binary rather than text.</summary>
    public static bool HasByteContent(HttpResponse? response)
    {
        if (response?.Body == null) return false;
        var mediaType = response.Body.ContentType?.MediaType;
        if (response.Body.ContentType == null)
        {
            foreach (var (name, values) in response.Headers)
            {
                if (!string.Equals(name, "ContentType", StringComparison.InvariantCultureIgnoreCase)) continue;
                mediaType = values.Count > 0 ? values[0] : null;
                break;
            }
        }
        if (!string.IsNullOrEmpty(mediaType)) return !TextMediaTypes.Contains(mediaType, StringComparer.Ordinal);
        return response.Body is not TextBody;
    }

    /// <summary>Merges <paramref name="pairs"/> into the request's query (see the <see cref="Uri"/> overload).</summary>
    public static void AddQuery(HttpRequest request, IEnumerable<KeyValuePair<string, string?>>? pairs)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Uri = AddQuery(request.Uri, pairs);
    }

    /// <summary>
    /// Merges the pairs into the uri's query: an existing key keeps its place and takes the new value.
    /// Keys and values are escaped as in a complete URI, except that the marks that would end or
    /// split a query piece ("&amp;", "=", "#", "+") are percent-encoded too, so a value can never add
    /// fields of its own or cut the query short.
    /// </summary>
    public static Uri AddQuery(Uri uri, IEnumerable<KeyValuePair<string, string?>>? pairs)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (pairs == null) return uri;
        var text = uri.OriginalString;
        var fragmentAt = text.IndexOf('#');
        var fragment = fragmentAt >= 0 ? text[fragmentAt..] : string.Empty;
        if (fragmentAt >= 0) text = text[..fragmentAt];
        var queryAt = text.IndexOf('?');
        var query = ParseQueryString(queryAt >= 0 ? text[queryAt..] : string.Empty);
        foreach (var (key, value) in pairs) query[EscapeQueryPart(key)] = EscapeQueryPart(value ?? string.Empty);
        var basePart = queryAt >= 0 ? text[..queryAt] : text;
        return new Uri(basePart + "?" + ToQueryString(query, false) + fragment, UriKind.Absolute);
    }

    /// <summary>Adds each header to the request's header list, in order.</summary>
    public static void AddHeaders(HttpRequest request, IEnumerable<KeyValuePair<string, string>> headers)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(headers);
        CopyHeaders(headers, request.Headers, request.Body);
    }

    /// <summary>Adds each header to the message's list and to its body's, where it has one.</summary>
    internal static void CopyHeaders(IEnumerable<KeyValuePair<string, string>> headers, HttpHeaderList messageHeaders, HttpBody? body)
    {
        foreach (var (name, value) in headers)
        {
            messageHeaders.TryAddWithoutValidation(name, value);
            body?.Headers.TryAddWithoutValidation(name, value);
        }
    }

    /// <summary>key=value pairs joined with "&amp;" in map order; with uriEscape, each part escaped as in a complete URI.</summary>
    public static string ToQueryString(IEnumerable<KeyValuePair<string, string>>? map, bool uriEscape)
    {
        if (map == null) return string.Empty;
        var sb = new StringBuilder();
        foreach (var (key, value) in map)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(uriEscape ? EscapeUriText(key) : key).Append('=').Append(uriEscape ? EscapeUriText(value) : value);
        }
        return sb.ToString();
    }

    /// <summary>Everything after the first "?"; a piece without exactly one "=" gets an empty value; later keys overwrite in place.</summary>
    public static OrderedDictionary<string, string> ParseQueryString(string? text)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        var at = text.IndexOf('?');
        if (at >= 0) text = text[(at + 1)..];
        if (text.Length == 0) return map;
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            map[parts[0]] = parts.Length == 2 ? parts[1] : string.Empty;
        }
        return map;
    }

    /// <summary>
    /// Escaping for a complete URI (RFC 3986): unreserved and reserved characters stay, everything
    /// else becomes percent-encoded UTF-8. Note that reserved marks such as "&amp;" and "=" stay too.
    /// </summary>
    public static string EscapeUriText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var needs = false;
        foreach (var c in text)
            if (!IsUriChar(c)) { needs = true; break; }
        if (!needs) return text;
        var sb = new StringBuilder(text.Length + 16);
        Span<byte> buffer = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsUriChar(c)) { sb.Append(c); continue; }
            var length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var count = Encoding.UTF8.GetBytes(text.AsSpan(i, length), buffer);
            i += length - 1;
            for (var b = 0; b < count; b++) sb.Append('%').Append(buffer[b].ToString("X2"));
        }
        return sb.ToString();
    }

    private static string EscapeQueryPart(string text)
    {
        var escaped = EscapeUriText(text);
        if (escaped.AsSpan().IndexOfAny("&=#+") < 0) return escaped;
        return escaped.Replace("&", "%26").Replace("=", "%3D").Replace("#", "%23").Replace("+", "%2B");
    }

    private static bool IsUriChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '-' or '.' or '_' or '~'
            or ':' or '/' or '?' or '#' or '[' or ']' or '@'
            or '!' or '$' or '&' or '\'' or '(' or ')' or '*' or '+' or ',' or ';' or '=';
}
