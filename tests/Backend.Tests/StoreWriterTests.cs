using System.Data.Common;
using Backend;

namespace Backend.Tests;

/// <summary>The one writer of a store, on each engine: a failing write among many.</summary>
public abstract class StoreWriterTests(PostgresFixture? postgres = null) : IDisposable
{
    private readonly TempFolder _data = new();

    protected StoreDatabase OpenDatabase()
    {
        Directory.CreateDirectory(_data.Path);
        StoreDatabase database = postgres is null
            ? new SqliteDatabase(Path.Combine(_data.Path, "backend.db"))
            : new PostgresDatabase(postgres.NewDatabase());
        Migrations.Apply(database);
        return database;
    }

    private static long Insert(DbConnection connection, DbTransaction transaction, string type)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO events (received_utc, event_type, raw_json) VALUES ('2026-01-01T00:00:00.000Z', @type, '{}') RETURNING id;";
        Store.AddParameter(command, "type", type);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    [Fact]
    public async Task AFailingWriteFailsAloneAndTheRestOfItsBatchCommitsTogether()
    {
        using var database = OpenDatabase();
        using var writer = new StoreWriter(database);
        // Hold the loop so the writes below wait together and make one batch.
        using var hold = new ManualResetEventSlim();
        var holding = writer.WriteAsync((c, t) => { hold.Wait(); return Insert(c, t, "first"); });
        while (writer.Transactions == 0)
            await Task.Delay(5);
        var writes = Enumerable.Range(0, 200).Select(i => i == 77
            ? writer.WriteAsync<long>((c, t) => { StoreDatabase.Execute(c, t, "INSERT INTO no_such_table VALUES (1);"); return 0; })
            : writer.WriteAsync((c, t) => Insert(c, t, "w" + i))).ToList();
        var before = writer.Transactions;
        hold.Set();
        await holding;

        await Assert.ThrowsAnyAsync<DbException>(() => writes[77]);
        var ids = await Task.WhenAll(writes.Where((_, i) => i != 77));
        Assert.Equal(199, ids.Distinct().Count());
        // The batch's own transaction, then one more that isolates the bad write: never one per write.
        Assert.InRange(writer.Transactions - before, 1, 2);
        using var connection = database.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events;";
        Assert.Equal(200L, Convert.ToInt64(count.ExecuteScalar()));
    }

    public void Dispose() => _data.Dispose();
}

public sealed class SqliteStoreWriterTests : StoreWriterTests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreWriterTests(PostgresFixture postgres) : StoreWriterTests(postgres);
