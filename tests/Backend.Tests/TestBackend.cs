using Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>A fresh data folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "backend-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the file open.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The real server, started in this process on a free port of 127.0.0.1.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestBackend(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        Client = new HttpClient { BaseAddress = baseAddress };
    }

    public Uri BaseAddress { get; }

    public HttpClient Client { get; }

    /// <param name="store">The --store setting; null for the SQLite file in the data folder.</param>
    public static async Task<TestBackend> StartAsync(string dataDir, TimeProvider? clock = null, string? store = null)
    {
        var app = BackendServer.Create(["--port", "0", "--data", dataDir, .. store is null ? Array.Empty<string>() : ["--store", store]], clock);
        await app.StartAsync();
        return new TestBackend(app, new Uri(BackendServer.BaseAddress(app)));
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Each test gets its own data folder and server. Given a PostgreSQL server, it also gets a
/// fresh database there, and the server stores into it; without one, into the SQLite file.
/// </summary>
public abstract class BackendTest(PostgresFixture? postgres = null) : IAsyncLifetime
{
    protected TempFolder Data { get; } = new();

    /// <summary>The --store setting of this test's server; null for the SQLite file.</summary>
    protected string? StoreSetting { get; private set; }

    /// <summary>Whether this run stores in PostgreSQL.</summary>
    protected bool OnPostgres => postgres is not null;

    protected TestBackend Server { get; private set; } = null!;

    protected HttpClient Client => Server.Client;

    /// <summary>The server's clock; null for the system's.</summary>
    protected virtual TimeProvider? Clock => null;

    public virtual async Task InitializeAsync()
    {
        if (postgres is not null)
            StoreSetting = postgres.NewDatabase();
        Server = await TestBackend.StartAsync(Data.Path, Clock, StoreSetting);
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Data.Dispose();
    }

    /// <summary>Stops the server and starts a new one on the same data folder, doing whileStopped in between.</summary>
    protected async Task RestartAsync(Action? whileStopped = null)
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        whileStopped?.Invoke();
        Server = await TestBackend.StartAsync(Data.Path, Clock, StoreSetting);
    }

    /// <summary>Runs SQL straight on this test's database, behind the server's back.</summary>
    protected void ExecuteSql(string sql)
    {
        using var connection = OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The rollups as kept, and as a recount of the stored events gives them (the recount is rolled back).</summary>
    protected (string Kept, string Recounted) RecountRollups()
    {
        using var connection = OpenDatabase();
        using var transaction = connection.BeginTransaction();
        var kept = Backend.Rollups.Snapshot(connection, transaction);
        Backend.Rollups.Rebuild(connection, transaction);
        var recounted = Backend.Rollups.Snapshot(connection, transaction);
        transaction.Rollback();
        return (kept, recounted);
    }

    private System.Data.Common.DbConnection OpenDatabase()
    {
        System.Data.Common.DbConnection connection = postgres is not null
            ? new Npgsql.NpgsqlConnection(Backend.PostgresDatabase.ConnectionString(StoreSetting!))
            : new SqliteConnection("Data Source=" + System.IO.Path.Combine(Data.Path, "backend.db"));
        connection.Open();
        return connection;
    }

    protected async Task<System.Text.Json.JsonElement> GetJsonAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        return System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(text);
    }
}
