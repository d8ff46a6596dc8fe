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

    // Holds the loop in a first write until the hold is set, so the writes queued meanwhile make one batch.
    private static async Task<Task<long>> HoldAsync(StoreWriter writer, ManualResetEventSlim hold)
    {
        var holding = writer.WriteAsync((c, t) => { hold.Wait(); return Insert(c, t, "first"); });
        while (writer.Transactions == 0)
            await Task.Delay(5);
        return holding;
    }

    [Fact]
    public async Task AFailingWriteFailsAloneAndTheRestOfItsBatchCommitsTogether()
    {
        using var database = OpenDatabase();
        using var writer = new StoreWriter(database);
        using var hold = new ManualResetEventSlim();
        var holding = await HoldAsync(writer, hold);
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

    // Events are inserted together before the batch's writes run; a batch that fails is run again
    // write by write, and then each write inserts its own event: either way each is stored once,
    // and an id sent twice in one batch is a repeat the second time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EventsOfABatchAreStoredOnceEachWhetherTheBatchCommitsWholeOrWriteByWrite(bool withFailingWrite)
    {
        using var database = OpenDatabase();
        using var writer = new StoreWriter(database);
        using var hold = new ManualResetEventSlim();
        var holding = await HoldAsync(writer, hold);
        var pending = Enumerable.Range(0, 60)
            .Select(i => new PendingEvent("2026-01-01T00:00:00.000Z", "e", "{}", i % 3 == 2 ? null : "id-" + (i % 40)))
            .ToList();
        var writes = pending.Select(p => writer.WriteAsync(p, (c, t, _) => (Early: p.IsInserted, Id: p.IsInserted
            ? p.Id
            : database.InsertEvent(c, t, p.Received, p.Type, p.RawJson, p.EventId)))).ToList();
        var failing = withFailingWrite
            ? writer.WriteAsync<long>((c, t) => { StoreDatabase.Execute(c, t, "INSERT INTO no_such_table VALUES (1);"); return 0; })
            : Task.FromResult(0L);
        hold.Set();
        await holding;

        var results = await Task.WhenAll(writes);
        if (withFailingWrite)
            await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.All(results, r => Assert.Equal(!withFailingWrite, r.Early));
        // The first write of an id stores it, a later one in the batch is a repeat; no id, always stored.
        var firstOfId = new HashSet<string>();
        for (var i = 0; i < pending.Count; i++)
        {
            var isNew = pending[i].EventId is not { } id || firstOfId.Add(id);
            Assert.Equal(isNew, results[i].Id is not null);
        }
        using var connection = database.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events;";
        Assert.Equal(1L + results.Count(r => r.Id is not null), Convert.ToInt64(count.ExecuteScalar()));
    }

    public void Dispose() => _data.Dispose();
}

public sealed class SqliteStoreWriterTests : StoreWriterTests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreWriterTests(PostgresFixture postgres) : StoreWriterTests(postgres);
