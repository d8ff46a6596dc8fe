using System.Net;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace Backend.Tests;

/// <summary>Several backend processes on one PostgreSQL database serve one game population.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresInstancesTests(PostgresFixture postgres)
{
    private static async Task<string> PostAsync(HttpClient http, int n, string eventId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/event")
        {
            Content = new StringContent($$"""[{"type":"load","n":{{n}}}]""", Encoding.UTF8, "text/plain"),
        };
        request.Headers.Add("X-Event-Id", eventId);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<List<int>> ListedAsync(HttpClient http)
    {
        var list = JsonSerializer.Deserialize<JsonElement>(await http.GetStringAsync("/events?limit=500"));
        return [.. list.EnumerateArray().Select(e => e.GetProperty("event").GetProperty("n").GetInt32()).Order()];
    }

    [Fact]
    public async Task TwoBackendsOnOneDatabaseSeeAllEventsAndStoreARepeatOnce()
    {
        var store = postgres.NewDatabase();
        // Started together on a fresh database, they apply the schema in turns.
        var starting = Enumerable.Range(0, 2).Select(_ => Task.Run(() => new LocalBackend(settings: ["--store", store]))).ToArray();
        using var a = await starting[0];
        using var b = await starting[1];
        using var httpA = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
        using var httpB = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };

        // Distinct events spread over both; then each of 20 ids sent to both at the same moment.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(n => PostAsync(n % 2 == 0 ? httpA : httpB, n, "own-" + n)));
        var pairs = await Task.WhenAll(Enumerable.Range(100, 20).Select(async n =>
            await Task.WhenAll(PostAsync(httpA, n, "both-" + n), PostAsync(httpB, n, "both-" + n))));

        Assert.All(pairs, answers => Assert.Single(answers, t => !t.EndsWith("(repeat)", StringComparison.Ordinal)));
        Assert.All(pairs, answers => Assert.Single(answers.Select(t => t.Split(' ')[1]).Distinct()));
        var expected = Enumerable.Range(0, 120).ToList();
        Assert.Equal(expected, await ListedAsync(httpA));
        Assert.Equal(expected, await ListedAsync(httpB));
    }

    [Fact]
    public async Task StoresOpenedAtOnceOnAFreshDatabaseApplyTheSchemaOnce()
    {
        var store = postgres.NewDatabase();
        using var gate = new Barrier(8);

        var stores = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            gate.SignalAndWait();
            return new Store(new PostgresDatabase(store));
        })));

        try
        {
            using var connection = new Npgsql.NpgsqlConnection(PostgresDatabase.ConnectionString(store));
            connection.Open();
            using var command = new Npgsql.NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_migrations;", connection);
            using var reader = command.ExecuteReader();
            reader.Read();
            Assert.Equal(Migrations.Steps.Count, reader.GetInt64(0));
            Assert.Equal(Migrations.Steps.Count, reader.GetInt32(1));
        }
        finally
        {
            foreach (var opened in stores)
                opened.Dispose();
        }
    }
}
