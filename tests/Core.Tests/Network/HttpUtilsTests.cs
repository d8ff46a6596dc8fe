using Halvorn.GameCore.Network;

namespace Core.Tests.Network;

public class HttpUtilsTests
{
    [Fact]
    public void ParseQueryStringTakesPiecesAfterTheQuestionMark()
    {
        var map = HttpUtils.ParseQueryString("http://h/p?a=1&b&c=x=y&a=3");
        Assert.Equal(new[] { "a", "b", "c" }, map.Keys);
        Assert.Equal("3", map["a"]);
        Assert.Equal("", map["b"]);
        Assert.Equal("", map["c"]);
        Assert.Empty(HttpUtils.ParseQueryString(""));
    }

    [Fact]
    public void AddQueryKeepsExistingKeysInPlaceAndEscapesOnce()
    {
        var uri = HttpUtils.AddQuery(new Uri("http://h/p?a=1"), new Dictionary<string, string?> { ["b"] = "two words", ["a"] = "2", ["c"] = null });
        Assert.Equal("http://h/p?a=2&b=two%20words&c=", uri.OriginalString);
        Assert.Same(uri, HttpUtils.AddQuery(uri, null));
    }

    [Fact]
    public void AddQueryValuesCannotAddFieldsOrCutTheQuery()
    {
        var uri = HttpUtils.AddQuery(new Uri("http://h/p"), new Dictionary<string, string?> { ["uid"] = "a&type=x#y+z", ["v"] = "1:2/3" });
        Assert.Equal("http://h/p?uid=a%26type%3Dx%23y%2Bz&v=1:2/3", uri.OriginalString);
        var parsed = System.Web.HttpUtility.ParseQueryString(uri.Query);
        Assert.Equal(new[] { "uid", "v" }, parsed.AllKeys);
        Assert.Equal("a&type=x#y+z", parsed["uid"]);
    }

    [Theory]
    [InlineData("abc-._~", "abc-._~")]
    [InlineData(":/?#[]@!$&'()*+,;=", ":/?#[]@!$&'()*+,;=")]
    [InlineData("a b%\"<>", "a%20b%25%22%3C%3E")]
    [InlineData("é€😀", "%C3%A9%E2%82%AC%F0%9F%98%80")]
    public void UriEscapingKeepsUnreservedAndReservedCharacters(string text, string expected)
    {
        Assert.Equal(expected, HttpUtils.EscapeUriText(text));
        Assert.Equal(expected + "=" + expected, HttpUtils.ToQueryString(new Dictionary<string, string> { [text] = text }, true));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(200, "OK")]
    [InlineData(301, "MovedPermanently")]
    [InlineData(400, "BadRequest")]
    [InlineData(403, "Forbidden")]
    [InlineData(404, "NotFound")]
    [InlineData(500, "InternalServerError")]
    [InlineData(502, "BadGateway")]
    [InlineData(503, "ServiceUnavailable")]
    [InlineData(504, "GatewayTimeout")]
    [InlineData(599, "599")]
    public void StatusCodeNames(int code, string name) => Assert.Equal(name, HttpUtils.StatusCodeName(code));

    public static TheoryData<HttpBody?, string?, bool> BodyKinds() => new()
    {
        { null, null, false },
        { WithType(new ByteBody(new byte[] { 1 }), "application/json; charset=utf-8"), null, false },
        { WithType(new ByteBody(new byte[] { 1 }), "image/png"), null, true },
        { new ByteBody(new byte[] { 1 }), null, true },
        { new ByteBody(new byte[] { 1 }), "text/csv", false },
        { new TextBody("x"), null, false },
    };

    private static HttpBody WithType(HttpBody body, string type)
    {
        body.Headers.TryAddWithoutValidation("Content-Type", type);
        return body;
    }

    [Theory]
    [MemberData(nameof(BodyKinds))]
    public void HasByteContentComparesTheMediaTypeAlone(HttpBody? body, string? contentTypeHeader, bool binary)
    {
        var response = new HttpResponse(200, null) { Body = body };
        if (contentTypeHeader != null) response.Headers.TryAddWithoutValidation("contenttype", contentTypeHeader);
        Assert.Equal(binary, HttpUtils.HasByteContent(response));
    }

    [Fact]
    public void BodyTextFollowsTheCharset()
    {
        var body = WithType(new ByteBody(System.Text.Encoding.Latin1.GetBytes("é")), "text/plain; charset=iso-8859-1");
        Assert.Equal("é", HttpUtils.AsyncContentAsText(new HttpResponse(200, null) { Body = body }));
        Assert.Null(HttpUtils.AsyncContentAsText((HttpResponse?)null));
    }
}
