/*
 * Checks over HTTP what the backend refuses and which headers it sends. The tests post bad input
 * through the Client inherited from BackendTest, expect a 400 with a telling reason, then read
 * /events and /logs to see that nothing was stored. They sit in an abstract class whose optional
 * PostgresFixture picks the store, and the two sealed classes at the end run the same tests with
 * and without it.
 */
using System.Net;
using System.Text;

namespace Backend.Tests;

/// <summary>Input that one store keeps and the other cannot, and the headers every answer carries.</summary>
public abstract class HardeningTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    // The form reader refuses control characters by itself, with its own reason.
    public static TheoryData<string, HttpContent, string> NulInputs => new()
    {
        { "/event", new StringContent("""[{"type":"a\u0000b"}]""", Encoding.UTF8, "text/plain"), "U+0000" },
        { "/addlog?type=Error&project=p&v=2", new StringContent("before\0after", Encoding.UTF8, "text/plain"), "U+0000" },
        { "/addlog?type=Er%00ror&project=p&v=2", new StringContent("text", Encoding.UTF8, "text/plain"), "U+0000" },
        { "/addlog", new FormUrlEncodedContent([new("project", "p"), new("type", "crash"), new("log", "x\0y")]), "form" },
    };

    // PostgreSQL text cannot hold U+0000 and SQLite can: both refuse it alike, before it reaches either.
    [Theory]
    [MemberData(nameof(NulInputs))]
    public async Task NulInATypeOrLogTextIs400AndNothingIsStored(string path, HttpContent content, string reason)
    {
        using var response = await Client.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // Both lists are read whichever path was posted to, so the test needs a store that starts
        // empty.
        Assert.Empty((await GetJsonAsync("/events")).EnumerateArray());
        Assert.Empty((await GetJsonAsync("/logs")).EnumerateArray());
        // An escaped NUL elsewhere in an event is JSON text like any other and stays accepted.
        using var other = await Client.PostAsync("/event", new StringContent("""[{"type":"ok","note":"\u0000"}]"""));
        // Here the escape sits in "note" and not in "type", which shows that the refusal looks at
        // the type and not at the whole body.
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task MultipartLogCutBeforeItsClosingBoundaryIs400()
    {
        // The part has its headers and some text but no closing "--b--" line, so a reader content
        // with what had arrived would store "half a log".
        const string cut = "--b\r\nContent-Disposition: form-data; name=\"log\"\r\n\r\nhalf a log";
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(cut));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");

        using var response = await Client.PostAsync("/addlog", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("form", await response.Content.ReadAsStringAsync());
        Assert.Empty((await GetJsonAsync("/logs")).EnumerateArray());
    }

    /// <summary>
    /// The flag marks the HTML pages, whose script and style policy is checked too. The status is
    /// not looked at, so unknown paths can stand in the same list.
    /// </summary>
    [Theory]
    [InlineData("/", true)]
    [InlineData("/events.html", true)]
    [InlineData("/logs.html", true)]
    [InlineData("/en/eula/", true)]
    [InlineData("/events", false)]
    [InlineData("/dashboard/traffic", false)]
    [InlineData("/configapi/get/Gralvenmoorex", false)]
    [InlineData("/dashboard/assets/dashboard.js", false)]
    [InlineData("/health", false)]
    [InlineData("/events?limit=0", false)]
    [InlineData("/configapi/get/missing", false)]
    [InlineData("/no/such/page", false)]
    public async Task EveryAnswerForbidsSniffingAndPagesRunOnlyTheirOwnScripts(string path, bool page)
    {
        using var response = await Client.GetAsync(path);

        // Comparing with a one-item list also fails when the header is sent twice, and GetValues
        // throws when it is missing.
        Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
        if (!page)
            return;
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("script-src 'self'", policy);
        Assert.Contains("style-src 'self'", policy);
        Assert.DoesNotContain("unsafe-inline", policy);
        // No inline style or script is left for the policy to block.
        var html = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<style", html);
        Assert.DoesNotContain(" style=", html);
        // The lookahead wants a src attribute before the tag's closing bracket: <script
        // src="/a.js"> passes, while <script> and <script type="module"> fail.
        Assert.DoesNotMatch("<script(?![^>]*\\ssrc=)", html);
    }
}

public sealed class SqliteHardeningTests : HardeningTests;

/// <summary>
/// Classes in one xUnit collection share its fixture and do not run in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresHardeningTests(PostgresFixture postgres) : HardeningTests(postgres);
