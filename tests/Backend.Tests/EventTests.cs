/*
 * Checks how /event accepts, refuses and stores events, and how /events and /events.html list
 * them, on SQLite and on PostgreSQL through two subclasses. Tests work over HTTP: they post a
 * body, look at the status and answer text, then read the list back to see what was really stored.
 * Only one test writes to the table directly, to place a row that ingest would refuse. The exact
 * counts and Single checks need each test to start with an empty events table.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// With no fixture the tests run on SQLite, otherwise on the PostgreSQL server behind it.
/// </summary>
public abstract class EventTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    // As the game posts it: compact, one object, text/plain with charset utf-8.
    private static StringContent GameBody(string json) => new(json, Encoding.UTF8, "text/plain");

    [Fact]
    public async Task EventIsStoredAndListedNewestFirst()
    {
        // Written without spaces because its raw text is compared with the listing further down,
        // which shows that the event is not reformatted and that names with a slash survive.
        const string first = """[{"type":"session_start","v":"2","level":3,"project":"Vexgralvenmoorex","version/pd16":"1.0"}]""";
        const string second = """[{"type":"level_end","v":"2","weight/ui16":7,"name/s":"Zoë"}]""";

        using (var response = await Client.PostAsync("/event", GameBody(first)))
        {
            Assert.True(response.IsSuccessStatusCode);
            Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        }
        // Posted as application/json where the first was text/plain: both content types are
        // accepted.
        Assert.True((await Client.PostAsync("/event", new StringContent(second, Encoding.UTF8, "application/json"))).IsSuccessStatusCode);

        var list = (await GetJsonAsync("/events")).EnumerateArray().ToList();
        Assert.Equal(["level_end", "session_start"], list.Select(e => e.GetProperty("type").GetString()));
        Assert.Equal(7, list[0].GetProperty("event").GetProperty("weight/ui16").GetInt32());
        Assert.Equal("Zoë", list[0].GetProperty("event").GetProperty("name/s").GetString());
        Assert.Equal(JsonSerializer.Deserialize<JsonElement[]>(first)![0].GetRawText(),
            list[1].GetProperty("event").GetRawText());
        Assert.True(DateTimeOffset.TryParse(list[0].GetProperty("received").GetString(), out _));

        // With a limit of 1 the newest event is the one kept.
        var limited = (await GetJsonAsync("/events?limit=1")).EnumerateArray().ToList();
        Assert.Equal("level_end", Assert.Single(limited).GetProperty("type").GetString());
    }

    /// <summary>
    /// A type that is not a string does not make the event invalid. The listing still has a type
    /// member, set to null; GetProperty would throw if it were absent.
    /// </summary>
    [Fact]
    public async Task EventWithoutAStringTypeIsStoredWithoutType()
    {
        Assert.True((await Client.PostAsync("/event", GameBody("""[{"type":5}]"""))).IsSuccessStatusCode);

        var entry = Assert.Single((await GetJsonAsync("/events")).EnumerateArray());
        Assert.Equal(JsonValueKind.Null, entry.GetProperty("type").ValueKind);
    }

    /// <summary>
    /// Adds the header without validation so that empty and blank ids can reach the server as they
    /// are.
    /// </summary>
    private static HttpRequestMessage WithId(string json, params string[] ids)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/event") { Content = GameBody(json) };
        request.Headers.TryAddWithoutValidation("X-Event-Id", ids);
        return request;
    }

    [Fact]
    public async Task RepeatedEventIdIsAnsweredOkAndStoredOnce()
    {
        var answers = new List<string>();
        // The last entry reuses id-1 with another body: the id alone decides what is a repeat, and
        // the new body is dropped.
        foreach (var (json, id) in new[] { ("""[{"type":"a"}]""", "id-1"), ("""[{"type":"a"}]""", "id-1"), ("""[{"type":"b"}]""", "id-2"), ("""[{"type":"a","resent":1}]""", "id-1") })
        {
            using var response = await Client.SendAsync(WithId(json, id));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            answers.Add(await response.Content.ReadAsStringAsync());
        }
        // Events without an id are never taken for repeats.
        for (var i = 0; i < 2; i++)
            Assert.True((await Client.PostAsync("/event", GameBody("""[{"type":"no_id"}]"""))).IsSuccessStatusCode);

        // A repeat names the row of the first post.
        Assert.Equal([answers[0], answers[0] + " (repeat)", answers[2], answers[0] + " (repeat)"], answers);
        // Different ids get different rows, so their answers must differ.
        Assert.NotEqual(answers[0], answers[2]);
        var types = (await GetJsonAsync("/events")).EnumerateArray().Select(e => e.GetProperty("type").GetString());
        // Four posts with ids leave two rows, a and b; the two without an id are both kept.
        Assert.Equal(["no_id", "no_id", "b", "a"], types);

        // After a restart the id must still be known, so it has to come from storage and not from
        // memory alone.
        await RestartAsync();
        using var again = await Client.SendAsync(WithId("""[{"type":"a"}]""", "id-1"));
        Assert.Equal(answers[1], await again.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ConcurrentPostsOfOneEventIdStoreItOnce()
    {
        // Many at once land in the same write batch as well as in later ones.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            // Even numbers share one id and one body, odd numbers have their own, which gives 50
            // competing posts among 50 independent ones.
            using var response = await Client.SendAsync(WithId($$"""[{"type":"{{(i % 2 == 0 ? "same" : "other" + i)}}"}]""", i % 2 == 0 ? "same-id" : "id-" + i));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return (i, text: await response.Content.ReadAsStringAsync());
        }));

        var same = answers.Where(a => a.i % 2 == 0).Select(a => a.text).ToList();
        // Exactly one of the 50 is answered as the first; the other 49 are marked as repeats.
        Assert.Single(same, t => !t.EndsWith("(repeat)"));
        // The second word of an answer names the row, and all 50 must name the same one.
        Assert.Single(same.Select(t => t.Split(' ')[1]).Distinct());
        // The limit is set above the expected 51 so that the listing is not cut short.
        var types = (await GetJsonAsync("/events?limit=500")).EnumerateArray().Select(e => e.GetProperty("type").GetString()).ToList();
        // 50 events with their own id and one for the shared id.
        Assert.Equal(51, types.Count);
        Assert.Single(types, t => t == "same");
    }

    /// <summary>
    /// Empty, blank and 201 characters long. An unusable id refuses the whole event, so it is not
    /// quietly stored without one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("x", 201)]
    public async Task UnusableEventIdIs400(string id, int repeat = 1)
    {
        using var response = await Client.SendAsync(WithId("""[{"type":"a"}]""", string.Concat(Enumerable.Repeat(id, repeat))));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("X-Event-Id", await response.Content.ReadAsStringAsync());
        Assert.Empty((await GetJsonAsync("/events")).EnumerateArray());
    }

    /// <summary>
    /// Covers empty bodies, wrong outer shapes, elements that are not objects, two objects instead
    /// of one, truncated JSON and text after the array. Each must give a reason and leave nothing
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1]")]
    [InlineData("[null]")]
    [InlineData("[[]]")]
    [InlineData("""["type"]""")]
    [InlineData("[{},{}]")]
    [InlineData("[{}")]
    [InlineData("""[{"type":"a"}] trailing""")]
    [InlineData("not json")]
    [InlineData("null")]
    public async Task BodyThatIsNotAnArrayOfOneObjectIs400(string body)
    {
        using var response = await Client.PostAsync("/event", GameBody(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        Assert.Empty((await GetJsonAsync("/events")).EnumerateArray());
    }

    [Fact]
    public async Task BodyThatIsNotUtf8Is400()
    {
        // Apart from the bytes 0xFF and 0xFE, which never occur in UTF-8, this has the accepted
        // shape of one object in an array, so only the encoding can be refused.
        var content = new ByteArrayContent([(byte)'[', (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}', (byte)']']);

        using var response = await Client.PostAsync("/event", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The raw literals send the escapes as typed, so the bodies are plain ASCII and the lone half
    /// only appears when the JSON is decoded. The second argument is the place the reason must
    /// name; a.b[2] counts from zero and means the third element.
    /// </summary>
    [Theory]
    [InlineData("""[{"x":"\ud800"}]""", "x")]
    [InlineData("""[{"type":"\udc00"}]""", "type")]
    [InlineData("""[{"a":{"b":[1,"ok","x\ud83d"]}}]""", "a.b[2]")]
    [InlineData("""[{"\ud800":1}]""", "member name")]
    public async Task TextThatCannotBeEncodedIs400AndListingsStayWhole(string body, string where)
    {
        // Good events before and after the refused one show that it neither got into the list nor
        // blocked later posts.
        await Client.PostAsync("/event", GameBody("""[{"type":"before"}]"""));

        using var response = await Client.PostAsync("/event", GameBody(body));
        // A whole pair is text like any other.
        using var pair = await Client.PostAsync("/event", GameBody("""[{"type":"pair","s":"\ud83d\ude00"}]"""));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var reason = await response.Content.ReadAsStringAsync();
        Assert.Contains("surrogate", reason);
        Assert.Contains(where, reason);
        Assert.Equal(HttpStatusCode.OK, pair.StatusCode);
        var list = (await GetJsonAsync("/events")).EnumerateArray().ToList();
        Assert.Equal(["pair", "before"], list.Select(e => e.GetProperty("type").GetString()));
        Assert.Equal("😀", list[0].GetProperty("event").GetProperty("s").GetString());
    }

    [Fact]
    public async Task StoredRowWithALoneSurrogateDoesNotBreakTheListings()
    {
        await Client.PostAsync("/event", GameBody("""[{"type":"good"}]"""));
        // As older backends stored it, before ingest refused it.
        ExecuteSql("""INSERT INTO events (received_utc, event_type, raw_json) VALUES ('2025-01-01T00:00:00.000Z', NULL, '{"x":"\ud800"}');""");
        // Posted after the insert so that the odd row has good ones on both sides, and a listing
        // that stopped at it would lose the older event.
        await Client.PostAsync("/event", GameBody("""[{"type":"later"}]"""));

        var list = (await GetJsonAsync("/events")).EnumerateArray().ToList();
        using var html = await Client.GetAsync("/events.html");

        Assert.Equal(3, list.Count);
        // The inserted row is second, its place by insertion, although its received time is in
        // 2025.
        Assert.Equal("later", list[0].GetProperty("type").GetString());
        // Such an event is listed as a string holding its raw JSON, while the others stay objects.
        Assert.Equal("""{"x":"\ud800"}""", list[1].GetProperty("event").GetString());
        Assert.Equal("good", list[2].GetProperty("event").GetProperty("type").GetString());
        Assert.Equal(HttpStatusCode.OK, html.StatusCode);
        // The end of the page is checked because a status of 200 could already have been sent
        // before the writing failed.
        Assert.EndsWith("</html>\n", await html.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task OversizedBodyIs400()
    {
        // One MiB of x plus 20 characters around it, 1,048,596 in all. It is valid otherwise, so
        // the size must be the reason, which the word "larger" confirms.
        var big = "[{\"descr/longs\":\"" + new string('x', 1024 * 1024) + "\"}]";

        using var response = await Client.PostAsync("/event", GameBody(big));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("larger", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Zero, negative, not a number, given twice, a fraction and empty. The cases are spread over
    /// the event and log listings, which should follow the same rule.
    /// </summary>
    [Theory]
    [InlineData("/events?limit=0")]
    [InlineData("/events?limit=-1")]
    [InlineData("/events?limit=abc")]
    [InlineData("/events?limit=1&limit=2")]
    [InlineData("/logs?limit=1.5")]
    [InlineData("/logs.html?limit=")]
    public async Task BadLimitIs400(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("limit", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A limit that is too large is still a number, so it gives as many rows as there are.
    /// </summary>
    [Fact]
    public async Task HugeLimitIsClampedNotRefused()
    {
        for (var i = 0; i < 3; i++)
            await Client.PostAsync("/event", GameBody($$"""[{"type":"t{{i}}"}]"""));

        Assert.Equal(3, (await GetJsonAsync("/events?limit=1000000")).GetArrayLength());
        // Twenty nines do not fit in 64 bits, so a number that overflows must be treated as large
        // and not as malformed.
        Assert.Equal(3, (await GetJsonAsync("/events?limit=99999999999999999999")).GetArrayLength());
    }
}

/// <summary>
/// The inherited tests run here without a fixture.
/// </summary>
public sealed class SqliteEventTests : EventTests;

/// <summary>
/// Joins the collection that supplies the PostgreSQL fixture, which also keeps these tests from
/// running alongside others in it.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresEventTests(PostgresFixture postgres) : EventTests(postgres);
