using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Halvorn.GameCore.Network;

/// <summary>Ordered header list; a name may carry several values. Added without validation.</summary>
public sealed class HttpHeaderList : IEnumerable<KeyValuePair<string, IReadOnlyList<string>>>
{
    private readonly List<KeyValuePair<string, List<string>>> _headers = new();

    /// <summary>Number of distinct header names.</summary>
    public int Count => _headers.Count;

    /// <summary>Adds a value under the name (case-insensitive match with an earlier entry).</summary>
    public void TryAddWithoutValidation(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var h in _headers)
        {
            if (!string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            h.Value.Add(value ?? string.Empty);
            return;
        }
        _headers.Add(new(name, new List<string> { value ?? string.Empty }));
    }

    /// <summary>True when a header of that name (any letter case) is present.</summary>
    public bool Contains(string name) => GetValues(name) != null;

    /// <summary>The values under the name, or none.</summary>
    public IReadOnlyList<string>? GetValues(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>The first value under the name, or null.</summary>
    public string? GetFirstValue(string name) => GetValues(name) is { Count: > 0 } v ? v[0] : null;

    /// <summary>The headers in insertion order, each name with all its values.</summary>
    public IEnumerator<KeyValuePair<string, IReadOnlyList<string>>> GetEnumerator()
    {
        foreach (var h in _headers) yield return new(h.Key, h.Value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A message body: bytes with their own header list (the content type among them).</summary>
public abstract class HttpBody
{
    /// <summary>Name of the header that holds the body's media type.</summary>
    public const string ContentTypeHeader = "Content-Type";

    /// <summary>The body's own headers, such as its content type.</summary>
    public HttpHeaderList Headers { get; } = new();

    /// <summary>The parsed Content-Type header of the body, or none.</summary>
    public MediaTypeHeaderValue? ContentType =>
        Headers.GetFirstValue(ContentTypeHeader) is { } text && MediaTypeHeaderValue.TryParse(text, out var v) ? v : null;

    /// <summary>The body's bytes as they go on the wire.</summary>
    public abstract byte[] ReadBytes();
}

/// <summary>Raw bytes with no content type of their own.</summary>
public sealed class ByteBody : HttpBody
{
    private readonly byte[] _bytes;

    /// <summary>A body of <paramref name="bytes"/>, taken as they are (not copied).</summary>
    public ByteBody(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The bytes given at construction.</summary>
    public override byte[] ReadBytes() => _bytes;
}

/// <summary>A text in an encoding; the content type is the media type with a charset naming the encoding.</summary>
public sealed class TextBody : HttpBody
{
    private byte[]? _bytes;

    /// <summary>A UTF-8 text/plain body.</summary>
    public TextBody(string text) : this(text, Encoding.UTF8, "text/plain") { }

    /// <summary>
    /// A body of <paramref name="text"/> in <paramref name="encoding"/>, with the content type
    /// "<paramref name="mediaType"/>; charset=name".
    /// </summary>
    public TextBody(string text, Encoding encoding, string mediaType)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        ArgumentException.ThrowIfNullOrEmpty(mediaType);
        Text = text;
        Encoding = encoding;
        MediaType = mediaType;
        Headers.TryAddWithoutValidation(ContentTypeHeader, mediaType + "; charset=" + encoding.WebName);
    }

    /// <summary>The text as given.</summary>
    public string Text { get; }

    /// <summary>The encoding the bytes are made in.</summary>
    public Encoding Encoding { get; }

    /// <summary>The media type without the charset.</summary>
    public string MediaType { get; }

    /// <summary>The text's bytes in its encoding, made once on first read.</summary>
    public override byte[] ReadBytes() => _bytes ??= Encoding.GetBytes(Text);
}

/// <summary>One HTTP request: method token, absolute uri with query, ordered headers, optional body.</summary>
public sealed class HttpRequest
{
    /// <summary>A request of <paramref name="method"/> to the absolute <paramref name="uri"/>, with an optional body.</summary>
    public HttpRequest(string method, Uri uri, HttpBody? body = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(uri);
        Method = method;
        Uri = uri;
        Body = body;
    }

    /// <summary>A request to an address given as text; raises when it is not an absolute URI.</summary>
    public HttpRequest(string method, string uri, HttpBody? body = null) : this(method, new Uri(uri, UriKind.Absolute), body) { }

    /// <summary>The HTTP method token (GET, POST, ...).</summary>
    public string Method { get; set; }

    /// <summary>The request address; its original text is what goes on the wire.</summary>
    public Uri Uri { get; set; }

    /// <summary>The request's headers, sent in order; the body's own headers travel with the body.</summary>
    public HttpHeaderList Headers { get; } = new();

    /// <summary>The body to upload, or null.</summary>
    public HttpBody? Body { get; set; }

    /// <summary>The method and the address, for logs.</summary>
    public override string ToString() => Method + " " + Uri.OriginalString;
}

/// <summary>One HTTP response; status code 0 when no HTTP status was received.</summary>
public sealed class HttpResponse
{
    /// <summary>A response with <paramref name="statusCode"/> (0 when none was received) to <paramref name="request"/>.</summary>
    public HttpResponse(int statusCode, HttpRequest? request)
    {
        StatusCode = statusCode;
        Request = request;
    }

    /// <summary>The HTTP status code, or 0 when the exchange failed before a status arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The transport's error text; none when it reported no error.</summary>
    public string? ReasonPhrase { get; set; }

    /// <summary>The request this answers, or null.</summary>
    public HttpRequest? Request { get; }

    /// <summary>The response's headers in the order received.</summary>
    public HttpHeaderList Headers { get; } = new();

    /// <summary>The response body, or null when there was none.</summary>
    public HttpBody? Body { get; set; }

    /// <summary>True for a status from 200 to 299.</summary>
    public bool IsSuccessStatusCode => StatusCode is >= 200 and <= 299;
}
