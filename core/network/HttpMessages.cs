using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Halvorn.GameCore.Network;

/// <summary>Ordered header list; a name may carry several values. Added without validation.</summary>
public sealed class HttpHeaderList : IEnumerable<KeyValuePair<string, IReadOnlyList<string>>>
{
    // One entry per name, in order. Nearly every header has one value, so a value list is made
    // only when a second value arrives or the values are asked for; the list itself on the first add.
    private List<Entry>? _headers;
    // A finished web request whose answer's headers are still to be copied in: a response's headers
    // go into its list and its body's, and most responses are judged by status alone.
    private Engine.EngineWebRequest? _later;

    private struct Entry(string name, string value)
    {
        public readonly string Name = name;
        public readonly string First = value;
        public List<string>? All;

        public List<string> Values => All ??= new List<string> { First };
    }

    /// <summary>Number of distinct header names.</summary>
    public int Count => Materialized()?.Count ?? 0;

    /// <summary>Adds a value under the name (case-insensitive match with an earlier entry).</summary>
    public void TryAddWithoutValidation(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        value ??= string.Empty;
        Materialized();
        var i = IndexOf(name);
        if (i < 0)
        {
            // Most lists hold one header (a body's content type); a copy reserves what it needs first.
            (_headers ??= new(1)).Add(new Entry(name, value));
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_headers);
        span[i].Values.Add(value);
    }

    /// <summary>Makes room for <paramref name="count"/> more names at once.</summary>
    internal void Reserve(int count)
    {
        Materialized();
        _headers ??= new(count);
        _headers.EnsureCapacity(_headers.Count + count);
    }

    /// <summary>
    /// A list that starts with the finished <paramref name="answered"/> request's response headers
    /// (they no longer change), copied in when the list is first used; an empty list without one.
    /// </summary>
    internal static HttpHeaderList For(Engine.EngineWebRequest? answered) => new() { _later = answered };

    private List<Entry>? Materialized()
    {
        if (_later is { } answered)
        {
            _later = null;
            HttpUtils.CopyHeaders(answered.ResponseHeaders, this, null);
        }
        return _headers;
    }

    /// <summary>True when a header of that name (any letter case) is present.</summary>
    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The values under the name, or none.</summary>
    public IReadOnlyList<string>? GetValues(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? null : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_headers)[i].Values;
    }

    /// <summary>The first value under the name, or null.</summary>
    public string? GetFirstValue(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? null : _headers![i].First;
    }

    /// <summary>The headers in insertion order, each name with all its values.</summary>
    public IEnumerator<KeyValuePair<string, IReadOnlyList<string>>> GetEnumerator()
    {
        if (Materialized() is not { } headers) yield break;
        for (var i = 0; i < headers.Count; i++)
            yield return new(headers[i].Name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(headers)[i].Values);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string name)
    {
        if (Materialized() is not { } headers) return -1;
        for (var i = 0; i < headers.Count; i++)
            if (string.Equals(headers[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

/// <summary>A message body: bytes with their own header list (the content type among them).</summary>
public abstract class HttpBody
{
    /// <summary>Name of the header that holds the body's media type.</summary>
    public const string ContentTypeHeader = "Content-Type";

    /// <summary>The body's own headers, such as its content type.</summary>
    public HttpHeaderList Headers => _headers ??= NewHeaders();

    private HttpHeaderList? _headers;

    /// <summary>The finished web request whose answer's headers this body's list starts with, if any.</summary>
    internal Engine.EngineWebRequest? Answered;

    /// <summary>The content type a body knows without its list, while the list has not been made; none otherwise.</summary>
    internal string? ContentTypeWithoutList => _headers == null ? InitialContentType : null;

    /// <summary>The Content-Type the list starts with, if any.</summary>
    private protected virtual string? InitialContentType => null;

    private HttpHeaderList NewHeaders()
    {
        var headers = HttpHeaderList.For(Answered);
        if (InitialContentType is { } type) headers.TryAddWithoutValidation(ContentTypeHeader, type);
        return headers;
    }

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
    // The usual content type, written once instead of at every body.
    private static readonly string s_plainUtf8 = "text/plain; charset=" + Encoding.UTF8.WebName;

    private byte[]? _bytes;
    private string? _text;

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
        _text = text;
        Encoding = encoding;
        MediaType = mediaType;
        // The list holding it is made when the headers are first asked for.
        _contentType = ReferenceEquals(encoding, Encoding.UTF8) && mediaType == "text/plain" ? s_plainUtf8 : mediaType + "; charset=" + encoding.WebName;
    }

    private readonly string _contentType;

    private protected override string InitialContentType => _contentType;

    /// <summary>
    /// A UTF-8 text/plain body made from its bytes, for a writer that makes the bytes itself; the
    /// text is read from them only when asked for.
    /// </summary>
    internal TextBody(byte[] utf8) : this(string.Empty)
    {
        _text = null;
        _bytes = utf8;
    }

    /// <summary>The text as given (or as its bytes read back).</summary>
    public string Text => _text ??= Encoding.GetString(_bytes!);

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
    public HttpHeaderList Headers => _headers ??= new();

    private HttpHeaderList? _headers;

    /// <summary>True when a header was added (asked without making the list).</summary>
    internal bool HasHeaders => _headers is { Count: > 0 };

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
    public HttpHeaderList Headers => _headers ??= HttpHeaderList.For(Answered);

    private HttpHeaderList? _headers;

    /// <summary>The finished web request whose answer's headers this list starts with, if any.</summary>
    internal Engine.EngineWebRequest? Answered;

    /// <summary>The response body, or null when there was none.</summary>
    public HttpBody? Body { get; set; }

    /// <summary>True for a status from 200 to 299.</summary>
    public bool IsSuccessStatusCode => StatusCode is >= 200 and <= 299;
}
