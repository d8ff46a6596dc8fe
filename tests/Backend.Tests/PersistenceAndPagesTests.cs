/*
 * Checks that stored events and logs outlive a server restart, that the HTML pages encode stored
 * text, and that the index, health and agreement pages answer. These tests run on both stores
 * through the sealed subclasses. SqliteFileTests stands apart because it works on the backend.db
 * file itself: it swaps in a file with older tables to see it migrated, and puts a folder in its
 * place to see how a failed open is answered.
 */
using System.Net;
using System.Text;

namespace Backend.Tests;

public abstract class PersistenceAndPagesTests(PostgresFixture? postgres = null) : BackendTest(postgres)
{
    /// <summary>
    /// Used as an event type, a log type and a log text, so that markup reaches the pages from each
    /// of them.
    /// </summary>
    private const string Script = "<script>alert('x')</script>";

    [Fact]
    public async Task EventsAndLogsSurviveARestartOnTheSameFolder()
    {
        // The answers to these posts are not checked here; a refused post would show below as a
        // missing row.
        await Client.PostAsync("/event", new StringContent("""[{"type":"before_restart"}]"""));
        await Client.PostAsync("/addlog?type=log", new StringContent("kept"));

        await RestartAsync();
        await Client.PostAsync("/event", new StringContent("""[{"type":"after_restart"}]"""));

        var events = (await GetJsonAsync("/events")).EnumerateArray().Select(e => e.GetProperty("type").GetString());
        // The list is newest first, so the event posted after the restart leads.
        Assert.Equal(["after_restart", "before_restart"], events);
        Assert.Equal("kept", Assert.Single((await GetJsonAsync("/logs")).EnumerateArray()).GetProperty("log").GetString());
    }

    [Fact]
    public async Task PagesEncodeEveryStoredText()
    {
        await Client.PostAsync("/event", new StringContent($$"""[{"type":"{{Script.Replace("'", "\\u0027")}}"}]"""));
        await Client.PostAsync("/addlog?type=" + Uri.EscapeDataString(Script), new StringContent(Script, Encoding.UTF8, "text/plain"));

        foreach (var page in new[] { "/events.html", "/logs.html" })
        {
            using var response = await Client.GetAsync(page);
            var html = await response.Content.ReadAsStringAsync();

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            // This forbids any script tag on the two pages, so giving either of them a script of
            // its own would fail here as well.
            Assert.DoesNotContain("<script", html);
            Assert.Contains("&lt;script&gt;", html);
        }
    }

    [Fact]
    public async Task IndexLinksThePagesAndHealthAnswersOk()
    {
        var index = await Client.GetStringAsync("/");

        Assert.Contains("href=\"/events.html\"", index);
        Assert.Contains("href=\"/logs.html\"", index);
        Assert.Equal("ok", await Client.GetStringAsync("/health"));
        Assert.Contains("End-user agreement", await Client.GetStringAsync("/en/eula/"));
        // The host must be the loopback address in figures; "localhost" would not match.
        Assert.Equal("127.0.0.1", Server.BaseAddress.Host);
    }
}

public sealed class SqlitePersistenceAndPagesTests : PersistenceAndPagesTests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresPersistenceAndPagesTests(PostgresFixture postgres) : PersistenceAndPagesTests(postgres);

/// <summary>What only the SQLite file does: files from older backends, and a file that cannot be opened.</summary>
public sealed class SqliteFileTests : BackendTest
{
    [Fact]
    public async Task DatabaseFromBeforeEventIdsIsMigratedAndKeepsItsRows()
    {
        // The swap relies on this callback running before the restarted server opens the database.
        await RestartAsync(() =>
        {
            // The pattern also takes in SQLite's side files, such as backend.db-wal, which must
            // not be left beside a database they do not belong to.
            foreach (var file in Directory.EnumerateFiles(Data.Path, "backend.db*"))
                File.Delete(file);
            using var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Data.Path, "backend.db"));
            old.Open();
            using var command = old.CreateCommand();
            // These tables have no column for an event id, and their one row is dated well before
            // the events posted below.
            command.CommandText = """
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, event_type TEXT NULL, raw_json TEXT NOT NULL);
                CREATE TABLE logs (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, version TEXT NOT NULL,
                    log_type TEXT NULL, fields_json TEXT NOT NULL, log_text TEXT NOT NULL);
                INSERT INTO events (received_utc, event_type, raw_json) VALUES ('2025-01-01T00:00:00.000Z', 'old', '{"type":"old"}');
                """;
            command.ExecuteNonQuery();
        });

        // The same id is sent twice. Both posts must succeed, but the list below holds one "new",
        // so the migrated file also recognises repeats. A new request is built each time because
        // HttpClient refuses to send one twice.
        for (var i = 0; i < 2; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/event") { Content = new StringContent("""[{"type":"new"}]""") };
            request.Headers.Add("X-Event-Id", "e1");
            Assert.True((await Client.SendAsync(request)).IsSuccessStatusCode);
        }

        var events = (await GetJsonAsync("/events")).EnumerateArray().Select(e => e.GetProperty("type").GetString());
        Assert.Equal(["new", "old"], events);
        // The counts the dashboard reads were made from the rows already there.
        var old = await GetJsonAsync("/dashboard/traffic?from=2025-01-01&to=2025-01-01");
        // The range is the old row's own day, so the type can come from that row alone.
        Assert.Equal("old", Assert.Single(old.GetProperty("topTypes").EnumerateArray()).GetProperty("type").GetString());
    }

    [Fact]
    public async Task UnexpectedFailureIsAShort500AndTheServerKeepsServing()
    {
        // Put a folder where the database file was: every open now fails inside SQLite.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Pooled connections would keep the file open, and the delete could then fail or the
        // server go on writing to the deleted file. Hence the pools are cleared first.
        foreach (var file in Directory.EnumerateFiles(Data.Path, "backend.db*"))
            File.Delete(file);
        // Deleting alone would not be enough, since SQLite can create a missing file when it opens
        // it.
        Directory.CreateDirectory(Path.Combine(Data.Path, "backend.db"));

        using var response = await Client.PostAsync("/event", new StringContent("""[{"type":"t"}]"""));

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, response.StatusCode);
        // The whole body is compared, so no exception text may be added to it.
        Assert.Equal("internal error", await response.Content.ReadAsStringAsync());
        Assert.Equal("ok", await Client.GetStringAsync("/health"));
    }
}
