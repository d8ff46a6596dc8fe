/*
 * Posts progression and economy events to /event and checks which are accepted and which are
 * refused. Win holds the members of one complete, valid level_win. The refusal cases each change a
 * single piece of it by text replacement, so a 400 can be traced to that change, and the answer
 * must name the reason. The last test sends events with too few members and compares the refusal
 * with the EventRules.Required table.
 */
using System.Net;

namespace Backend.Tests;

/// <summary>The progression and economy events' wire form, held to the analytics rules at ingest.</summary>
public sealed class EventRulesTests : BackendTest
{
    /// <summary>
    /// Members only, without the braces, which the tests add. The refusal rows find their targets
    /// by exact text, so respelling or respacing a member here breaks the rows that replace it.
    /// </summary>
    private const string Win = """
        "type":"level_win","v":"2","uid":"u1","level":3,"layout/s":"seed-1234","attempt/ui32":2,"duration/ui32":41000,
        "coins/ui32":12,"kills/ui32":5,"health_left/ui32":3,"rescued/ui32":1,"user_status/pd8":"online","cash_paid/m1":"0.0",
        "last_visit/datetime":"1767225600","payer/pd8":"0","version/pd16":"1.0","env/pd32":"Desktop","visits":4
        """;

    /// <summary>
    /// The accepted rows include edge values: level 0, a negative balance (-5) in a signed field,
    /// and 0 and 255, the ends of an unsigned byte.
    /// </summary>
    [Theory]
    [InlineData(Win)]
    [InlineData("""
        "type":"level_start","uid":"u1","level":0,"layout/s":"Tutorial","attempt/ui32":1
        """)]
    [InlineData("""
        "type":"coins_earned","uid":"u1","coins/ui32":50,"source/pd16":"level_reward","currency_soft/i64":50,"level":3
        """)]
    [InlineData("""
        "type":"coins_spent","uid":"u1","coins/ui32":200,"sink/pd16":"skin","currency_soft/i64":-5
        """)]
    [InlineData("""
        "type":"purchase","uid":"u1","item/pd16":"skin_7","tags/arrpd8":["a","b"],"counts/arrui8":[0,255]
        """)]
    public async Task EventsOfTheRulesAreStored(string members)
    {
        using var response = await Client.PostAsync("/event", new StringContent("[{" + members + "}]"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Each row gives the text to find in Win, its replacement and a part of the expected reason.
    /// An empty replacement drops the member; the rows on "visits" append one. Several values lie
    /// just past a limit: 4294967296 is one above the largest unsigned 32-bit number, -129 one
    /// below the smallest signed byte, and eleven texts exceed the ten allowed.
    /// </summary>
    [Theory]
    [InlineData("\"kills/ui32\":5,", "", "level_win needs \"kills/ui32\"")]
    [InlineData("\"uid\":\"u1\"", "\"uid\":\"\"", "uid")]
    [InlineData("\"level\":3", "\"level\":\"3\"", "level")]
    [InlineData("\"level\":3", "\"level\":4294967296", "\"level\" must be a whole number")]
    [InlineData("\"attempt/ui32\":2", "\"attempt/ui32\":-1", "\"attempt/ui32\" must be a whole number from 0 to 4294967295")]
    [InlineData("\"attempt/ui32\":2", "\"attempt/ui32\":2.5", "attempt/ui32")]
    [InlineData("\"coins/ui32\":12", "\"coins/ui32\":\"12\"", "coins/ui32")]
    [InlineData("\"layout/s\":\"seed-1234\"", "\"layout/s\":7", "\"layout/s\" must be a text")]
    [InlineData("\"user_status/pd8\":\"online\"", "\"user_status/pd8\":\"{251 é}\"", "longer than 500 bytes")]
    [InlineData("\"cash_paid/m1\":\"0.0\"", "\"cash_paid/m1\":\"0.00\"", "1 decimals")]
    [InlineData("\"last_visit/datetime\":\"1767225600\"", "\"last_visit/datetime\":1767225600", "whole seconds")]
    [InlineData("\"visits\":4", "\"visits\":4,\"paid/b\":true", "\"paid/b\" must be the text")]
    [InlineData("\"visits\":4", "\"visits\":4,\"weight/u16\":1", "unknown postfix \"/u16\"")]
    [InlineData("\"visits\":4", "\"visits\":4,\"/ui8\":1", "no key")]
    [InlineData("\"visits\":4", "\"visits\":4,\"t/arrpd8\":[\"1\",\"2\",\"3\",\"4\",\"5\",\"6\",\"7\",\"8\",\"9\",\"10\",\"11\"]", "at most 10 texts")]
    [InlineData("\"visits\":4", "\"visits\":4,\"n/arri8\":[1,-129]", "array of whole numbers from -128 to 127")]
    public async Task EventsThatBreakTheRulesAre400NamingTheMember(string replace, string with, string reason)
    {
        // 251 two-byte characters: 502 bytes in 251 characters.
        var members = Win.Replace(replace, with.Replace("{251 é}", new string('é', 251), StringComparison.Ordinal), StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing. This catches a row that no
        // longer matches Win, which would otherwise post a valid event and fail with a misleading
        // status.
        Assert.NotEqual(Win, members);

        using var response = await Client.PostAsync("/event", new StringContent("[{" + members + "}]"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // A refused event must leave nothing behind; this test posts no other, so the list has to
        // be empty.
        Assert.Empty((await GetJsonAsync("/events")).EnumerateArray());
    }

    [Theory]
    [InlineData("level_fail", "health_left/ui32")]
    [InlineData("level_skip", "rescued/ui32")]
    [InlineData("coins_earned", "source/pd16")]
    [InlineData("coins_spent", "sink/pd16")]
    [InlineData("purchase", "item/pd16")]
    public async Task EachNewTypeNeedsItsOwnMembers(string type, string missing)
    {
        // The event has only type, uid and level, so each listed type lacks at least the member
        // named in its row.
        using var response = await Client.PostAsync("/event", new StringContent($$"""[{"type":"{{type}}","uid":"u1","level":1}]"""));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(type + " needs", await response.Content.ReadAsStringAsync());
        // An event can lack several members and the answer need not name this one, so the row's
        // member is looked up in the table of required names instead of in the response.
        Assert.Contains(missing, string.Join(",", Backend.EventRules.Required[type]));
    }
}
