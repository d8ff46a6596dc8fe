using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Halvorn.GameCore.Network;

/// <summary>Ordered header list; a name may carry several values. Added without validation.</summary>
public sealed class HttpHeaderList : IEnumerable<KeyValuePair<string, IReadOnlyList<string>>>
{
    private readonly List<KeyValuePair<string, List<string>>> _headers = new();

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

    public bool Contains(string name) => GetValues(name) != null;

    /// <summary>The values under the name, or none.</summary>
    public IReadOnlyList<string>? GetValues(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    public string? GetFirstValue(string name) => GetValues(name) is { Count: > 0 } v ? v[0] : null;

    public IEnumerator<KeyValuePair<string, IReadOnlyList<string>>> GetEnumerator()
    {
        foreach (var h in _headers) yield return new(h.Key, h.Value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A message body: bytes with their own header list (the content type among them).</summary>
public abstract class HttpBody
{
    public const string ContentTypeHeader = "Content-Type";

    public HttpHeaderList Headers { get; } = new();

    /// <summary>The parsed Content-Type header of the body, or none.</summary>
    public MediaTypeHeaderValue? ContentType =>
        Headers.GetFirstValue(ContentTypeHeader) is { } text && MediaTypeHeaderValue.TryParse(text, out var v) ? v : null;

    public abstract byte[] ReadBytes();
}

/// <summary>Raw bytes with no content type of their own.</summary>
public sealed class ByteBody : HttpBody
{
    private readonly byte[] _bytes;

    public ByteBody(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public override byte[] ReadBytes() => _bytes;
}

/// <summary>A text in an encoding; the content type is the media type with a charset naming the encoding.</summary>
public sealed class TextBody : HttpBody
{
    private byte[]? _bytes;

    public TextBody(string text) : this(text, Encoding.UTF8, "text/plain") { }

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

    public string Text { get; }

    public Encoding Encoding { get; }

    public string MediaType { get; }

    public override byte[] ReadBytes() => _bytes ??= Encoding.GetBytes(Text);
}

/// <summary>One HTTP request: method token, absolute uri with query, ordered headers, optional body.</summary>
public sealed class HttpRequest
{
    public HttpRequest(string method, Uri uri, HttpBody? body = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(uri);
        Method = method;
        Uri = uri;
        Body = body;
    }

    public HttpRequest(string method, string uri, HttpBody? body = null) : this(method, new Uri(uri, UriKind.Absolute), body) { }

    public string Method { get; set; }

    /// <summary>The request address; its original text is what goes on the wire.</summary>
    public Uri Uri { get; set; }

    public HttpHeaderList Headers { get; } = new();

    public HttpBody? Body { get; set; }

    public override string ToString() => Method + " " + Uri.OriginalString;
}

/// <summary>One HTTP response; status code 0 when no HTTP status was received.</summary>
public sealed class HttpResponse
{
    public HttpResponse(int statusCode, HttpRequest? request)
    {
        StatusCode = statusCode;
        Request = request;
    }

    public int StatusCode { get; }

    /// <summary>The transport's error text; none when it reported no error.</summary>
    public string? ReasonPhrase { get; set; }

    public HttpRequest? Request { get; }

    public HttpHeaderList Headers { get; } = new();

    public HttpBody? Body { get; set; }

    public bool IsSuccessStatusCode => StatusCode is >= 200 and <= 299;
}
