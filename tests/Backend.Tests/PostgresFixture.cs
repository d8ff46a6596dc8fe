using Npgsql;
using TestSupport;

namespace Backend.Tests;

/// <summary>
/// One PostgreSQL server for the test run (see <see cref="PostgresServer"/>); each test takes a
/// database of its own. When the server programs are not installed, every test that asks for it
/// is skipped with the install line.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly PostgresServer? _server;
    private int _databases;

    public PostgresFixture()
    {
        if (PostgresServer.FindBinDir() is { } bin)
            _server = PostgresServer.Start(bin);
    }

    /// <summary>The running server; skips the calling test when none is installed.</summary>
    public PostgresServer Server
    {
        get
        {
            Skip.If(_server is null, PostgresServer.InstallHint);
            return _server!;
        }
    }

    /// <summary>Creates an empty database and gives its postgres:// address.</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(Server.AdminConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The name is made here from numbers, never taken from outside.
            command.CommandText = $"CREATE DATABASE {name};";
            command.ExecuteNonQuery();
        }
        return Server.Address(name);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        _server?.Dispose();
    }
}

/// <summary>The test classes that share the PostgreSQL server.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}
