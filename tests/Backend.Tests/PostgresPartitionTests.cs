using System.Net;
using Npgsql;

namespace Backend.Tests;

/// <summary>PostgreSQL's events table, partitioned by day, and a database from before that moved across.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresPartitionTests(PostgresFixture postgres) : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private string _store = "";

    public Task InitializeAsync()
    {
        _store = postgres.NewDatabase();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _data.Dispose();
        return Task.CompletedTask;
    }

    private List<string> Strings(string sql)
    {
        using var connection = new NpgsqlConnection(Backend.PostgresDatabase.ConnectionString(_store));
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
            values.Add(reader.GetValue(0).ToString()!);
        return values;
    }

    private static async Task<string> PostAsync(HttpClient client, string json, string id)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/event") { Content = new StringContent(json) };
        request.Headers.Add("X-Event-Id", id);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task AnOlderDatabaseIsPartitionedByDayKeepingItsRowsAndRepeatsAndTheComingDaysAreMadeAhead()
    {
        // The schema as the backend left it before partitions, with a stored event and its id.
        using (var connection = new NpgsqlConnection(Backend.PostgresDatabase.ConnectionString(_store)))
        {
            connection.Open();
            using var database = new Backend.PostgresDatabase(_store);
            using var create = new NpgsqlCommand("CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL);", connection);
            create.ExecuteNonQuery();
            for (var step = 1; step <= 5; step++)
            {
                using var command = new NpgsqlCommand(Backend.Migrations.InDialect(database, Backend.Migrations.Steps[step - 1])
                    + $"INSERT INTO schema_migrations VALUES ({step}, 'then');", connection);
                command.ExecuteNonQuery();
            }
            using var insert = new NpgsqlCommand("""
                INSERT INTO events (received_utc, event_type, raw_json, event_id) VALUES ('2026-02-03T04:05:06.007Z', 'old', '{"type":"old"}', 'kept-id');
                """, connection);
            insert.ExecuteNonQuery();
        }

        await using var server = await TestBackend.StartAsync(_data.Path, store: _store);

        Assert.Equal(["events"], Strings("SELECT c.relname FROM pg_partitioned_table p JOIN pg_class c ON c.oid = p.partrelid;"));
        var partitions = Strings("SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass;");
        var today = DateTime.UtcNow.Date;
        foreach (var day in new[] { today.AddDays(-1), today, today.AddDays(7) })
            Assert.Contains("events_" + day.ToString("yyyyMMdd"), partitions);
        Assert.Contains("events_20260203", partitions);

        // The old row is where its day is; its id is still a repeat; a new event lands in today's partition.
        Assert.Equal(["events_20260203"], Strings("SELECT tableoid::regclass::text FROM events WHERE event_type = 'old';"));
        var first = await PostAsync(server.Client, """[{"type":"old"}]""", "kept-id");
        Assert.EndsWith("(repeat)", first);
        var added = await PostAsync(server.Client, """[{"type":"new"}]""", "new-id");
        Assert.Equal(added + " (repeat)", await PostAsync(server.Client, """[{"type":"new"}]""", "new-id"));
        Assert.Equal(["events_" + today.ToString("yyyyMMdd")], Strings("SELECT tableoid::regclass::text FROM events WHERE event_type = 'new';"));
        Assert.Equal(["0"], Strings("SELECT COUNT(*) FROM events_default;"));
    }
}
