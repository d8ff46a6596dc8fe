using System.Data.Common;
using System.Threading.Channels;

namespace Backend;

/// <summary>
/// The one writer of a <see cref="Store"/>: requests queue their writes, and a single loop
/// commits whatever is waiting (up to <see cref="MaxBatch"/>) in one transaction, then answers
/// each. A write is acknowledged only after its batch has committed, and while one batch commits
/// the next fills, so one commit (one sync of the journal) serves many requests.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    /// <summary>Most writes one transaction takes; keeps a batch's latency and memory bounded.</summary>
    public const int MaxBatch = 500;

    /// <summary>Writes that may wait; past that, requests wait for room.</summary>
    private const int QueueCapacity = 20_000;

    private readonly StoreDatabase _database;
    private readonly Action<DbConnection, DbTransaction, IReadOnlyList<EventFacts>>? _finish;
    private readonly Channel<Write> _queue = Channel.CreateBounded<Write>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task _loop;

    /// <param name="finish">Runs last in every batch's transaction with the events its writes stored (the rollups).</param>
    public StoreWriter(StoreDatabase database, Action<DbConnection, DbTransaction, IReadOnlyList<EventFacts>>? finish = null)
    {
        _database = database;
        _finish = finish;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues one write; the task ends with its result once the write has committed.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => WriteAsync((c, t, _) => work(c, t));

    /// <summary>The same, for a write that also hands the batch's finish the events it stored.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, List<EventFacts>, T> work)
    {
        var write = new Write<T>(work);
        await _queue.Writer.WriteAsync(write);
        return await write.Done.Task;
    }

    /// <summary>
    /// The same, for a write that stores an event: the batch inserts its events together before
    /// the writes run (one round trip on a server), and each write finds its event's result there.
    /// </summary>
    public async Task<T> WriteAsync<T>(PendingEvent pending, Func<DbConnection, DbTransaction, List<EventFacts>, T> work)
    {
        var write = new Write<T>(work) { Pending = pending };
        await _queue.Writer.WriteAsync(write);
        return await write.Done.Task;
    }

    /// <summary>Commits what is queued, then stops; later writes fail.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _loop.GetAwaiter().GetResult();
    }

    /// <summary>Transactions begun so far, committed or not: what the writes cost the database.</summary>
    public long Transactions => Interlocked.Read(ref _transactions);

    private long _transactions;

    private async Task RunAsync()
    {
        var batch = new List<Write>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
                batch.Add(write);
            try
            {
                Commit(batch);
                foreach (var write in batch)
                    write.Complete();
            }
            catch (Exception)
            {
                CommitIsolated(batch);
            }
            batch.Clear();
        }
    }

    private void Commit(List<Write> batch)
    {
        using var connection = _database.Open();
        using var transaction = Begin(connection);
        _database.InsertEvents(connection, transaction, [.. batch.Select(w => w.Pending).OfType<PendingEvent>()]);
        var stored = new List<EventFacts>();
        foreach (var write in batch)
            write.Run(connection, transaction, stored);
        _finish?.Invoke(connection, transaction, stored);
        transaction.Commit();
    }

    /// <summary>
    /// The batch again in one transaction, each write behind a savepoint: a write that fails is
    /// rolled back alone and fails only its own request, and the rest still commit together, so a
    /// bad write costs its batch one more transaction, not one per write.
    /// </summary>
    private void CommitIsolated(List<Write> batch)
    {
        var failed = new Dictionary<Write, Exception>();
        // The failed batch's inserts were rolled back: here each write inserts its own, behind its savepoint.
        foreach (var write in batch)
            write.Pending?.Reset();
        try
        {
            using var connection = _database.Open();
            using var transaction = Begin(connection);
            var stored = new List<EventFacts>();
            foreach (var write in batch)
            {
                transaction.Save("write");
                var storedBefore = stored.Count;
                try
                {
                    write.Run(connection, transaction, stored);
                    transaction.Release("write");
                }
                catch (Exception e)
                {
                    transaction.Rollback("write");
                    stored.RemoveRange(storedBefore, stored.Count - storedBefore);
                    failed[write] = e;
                }
            }
            _finish?.Invoke(connection, transaction, stored);
            transaction.Commit();
        }
        catch (Exception e)
        {
            // The database itself failed (or the commit did): nothing of the batch holds.
            foreach (var write in batch)
                write.Fail(failed.GetValueOrDefault(write, e));
            return;
        }
        foreach (var write in batch)
        {
            if (failed.TryGetValue(write, out var error))
                write.Fail(error);
            else
                write.Complete();
        }
    }

    private DbTransaction Begin(DbConnection connection)
    {
        Interlocked.Increment(ref _transactions);
        return connection.BeginTransaction();
    }

    private abstract class Write
    {
        public PendingEvent? Pending { get; init; }

        public abstract void Run(DbConnection connection, DbTransaction transaction, List<EventFacts> stored);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, List<EventFacts>, T> work) : Write
    {
        private T _result = default!;

        // Continuations run on the pool, never on the writer's loop.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(DbConnection connection, DbTransaction transaction, List<EventFacts> stored) =>
            _result = work(connection, transaction, stored);

        public override void Complete() => Done.TrySetResult(_result);

        public override void Fail(Exception error) => Done.TrySetException(error);
    }
}

/// <summary>An event a write stores, inserted with the rest of its batch before the writes run.</summary>
public sealed class PendingEvent(string received, string? type, string rawJson, string? eventId)
{
    public string Received => received;

    public string? Type => type;

    public string RawJson => rawJson;

    public string? EventId => eventId;

    /// <summary>Whether the batch has inserted it; if not, its write inserts it alone.</summary>
    public bool IsInserted { get; private set; }

    /// <summary>The new row's id, or null for a repeat of a stored event id.</summary>
    public long? Id { get; private set; }

    public void Inserted(long? id)
    {
        Id = id;
        IsInserted = true;
    }

    public void Reset()
    {
        Id = null;
        IsInserted = false;
    }
}
