/*
 * Posts logs to /addlog in both accepted shapes and reads them back from /logs. A version 2 log
 * has its fields in the query and its text as the body; a version 1 log is a form with the text in
 * its "log" field. The tests fix how the two are told apart, which fields are kept and in what
 * order, and that a log without text is refused with a 400. The abstract class holds the tests,
 * and the sealed classes run them against SQLite and PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Backend.Tests;

public abstract class LogTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    [Fact]
    public async Task Version2LogWithQueryFieldsAndTextBodyIsAcceptedAndStored()
    {
        // The line break and the two-byte "ü" show that the body is kept whole and read as UTF-8.
        const string log = "NullReferenceException: boom at Shooter.Fire()\nline two ü";
        var content = new StringContent(log, Encoding.UTF8, "text/plain");

        using var response = await Client.PostAsync("/addlog?scene=Lobby&project=Vexgralvenmoorex&type=exception&v=2", content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("accepted", await response.Content.ReadAsStringAsync());
        var entry = Assert.Single((await GetJsonAsync("/logs")).EnumerateArray());
        Assert.Equal("2", entry.GetProperty("version").GetString());
        Assert.Equal("exception", entry.GetProperty("type").GetString());
        Assert.Equal(log, entry.GetProperty("log").GetString());
        // The fields keep the order of the query, and "v" stays among them although it is also
        // returned as the version.
        Assert.Equal(["scene", "project", "type", "v"], entry.GetProperty("fields").EnumerateObject().Select(f => f.Name));
        Assert.Equal("Vexgralvenmoorex", entry.GetProperty("fields").GetProperty("project").GetString());
    }

    [Fact]
    public async Task Version1LogAsFormIsAcceptedAndStored()
    {
        // Marks that form encoding must carry through: & = + % blanks, line breaks, non-ASCII.
        const string log = "a & b = c + 100% \r\nnext line: Привет";
        // In this encoding a blank travels as "+" and a real plus as "%2B", so decoding too little
        // or twice would change the text.
        var form = new FormUrlEncodedContent([
            new("project", "Vexgralvenmoorex"),
            new("type", "crash"),
            new("log", log),
        ]);

        using var response = await Client.PostAsync("/addlog", form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("accepted", await response.Content.ReadAsStringAsync());
        var entry = Assert.Single((await GetJsonAsync("/logs")).EnumerateArray());
        // No "v" was sent: the version follows from the fields having come in the form.
        Assert.Equal("1", entry.GetProperty("version").GetString());
        Assert.Equal("crash", entry.GetProperty("type").GetString());
        Assert.Equal(log, entry.GetProperty("log").GetString());
        // "log" is missing from the fields because its text is returned as a property of its own.
        Assert.Equal(["project", "type"], entry.GetProperty("fields").EnumerateObject().Select(f => f.Name));
    }

    [Fact]
    public async Task QueryFieldsMakeItVersion2EvenWithAFormContentType()
    {
        // curl and some HTTP tools label any posted text as a form.
        var content = new StringContent("x=1&log=not a field", Encoding.UTF8, "application/x-www-form-urlencoded");

        // Read as a form, this body would give the fields x = "1" and log = "not a field". The
        // query fields must win over the content type, so that the whole body is the log.
        using var response = await Client.PostAsync("/addlog?project=P&type=log&v=2", content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var entry = Assert.Single((await GetJsonAsync("/logs")).EnumerateArray());
        Assert.Equal("2", entry.GetProperty("version").GetString());
        Assert.Equal("x=1&log=not a field", entry.GetProperty("log").GetString());
    }

    [Fact]
    public async Task FieldSentTwiceIsKeptAsAnArray()
    {
        // There is no "v" here, and the log is still accepted.
        using var response = await Client.PostAsync("/addlog?tag=a&tag=b&type=log", new StringContent("x"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var fields = Assert.Single((await GetJsonAsync("/logs")).EnumerateArray()).GetProperty("fields");
        // Both values stay in the order sent; keeping one value per name would lose "a" or "b".
        Assert.Equal(["a", "b"], fields.GetProperty("tag").EnumerateArray().Select(v => v.GetString()));
    }

    /// <summary>
    /// Three ways to have no text: an empty body, a form without the "log" field, and a form whose
    /// "log" is empty.
    /// </summary>
    public static TheoryData<string, HttpContent> MissingLogs => new()
    {
        { "/addlog?project=P&type=exception&v=2", new StringContent("", Encoding.UTF8, "text/plain") },
        { "/addlog", new FormUrlEncodedContent([new("project", "P"), new("type", "crash")]) },
        { "/addlog", new FormUrlEncodedContent([new("project", "P"), new("type", "crash"), new("log", "")]) },
    };

    [Theory]
    [MemberData(nameof(MissingLogs))]
    public async Task MissingLogTextIs400(string path, HttpContent content)
    {
        using var response = await Client.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The reason must mention the log, so that a sender can tell this refusal from others.
        Assert.Contains("log", await response.Content.ReadAsStringAsync());
        Assert.Empty((await GetJsonAsync("/logs")).EnumerateArray());
    }
}

public sealed class SqliteLogTests : LogTests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresLogTests(PostgresFixture postgres) : LogTests(postgres);
