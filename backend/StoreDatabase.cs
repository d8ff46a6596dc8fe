using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// The engine under the <see cref="Store"/>: how to open a connection, the schema steps in its
/// dialect, and how to keep two processes from migrating at the same moment.
/// </summary>
public abstract class StoreDatabase : IDisposable
{
    /// <summary>An open connection; the caller disposes it (the provider pools them).</summary>
    public abstract DbConnection Open();

    /// <summary>Column type of a table's row id: a whole number the engine counts up, the primary key.</summary>
    public abstract string IdColumn { get; }

    /// <summary>
    /// Column type of stored text, compared byte by byte, so receive times order as text and
    /// both engines sort and group alike.
    /// </summary>
    public abstract string TextColumn { get; }

    /// <summary>SQL for a JSON object column's member when it is a string, else NULL.</summary>
    public abstract string JsonText(string column, string member);

    /// <summary>SQL for a JSON object column's member when it is a number, else NULL.</summary>
    public abstract string JsonNumber(string column, string member);

    /// <summary>Work the engine needs before the migration transaction (outside any transaction).</summary>
    public virtual void Prepare(DbConnection connection)
    {
    }

    /// <summary>Inside the migration transaction: waits until no other process is migrating.</summary>
    public virtual void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>A schema step of the engine's own: how the events table is laid out for its size (nothing by default).</summary>
    public virtual void LayOutEvents(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>
    /// Inserts one event unless its event id is stored already; gives the new row's id, or null
    /// for a repeat. The default relies on the unique index on events.event_id.
    /// </summary>
    public virtual long? InsertEvent(DbConnection connection, DbTransaction transaction, string received, string? type, string rawJson, string? eventId)
    {
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO events (received_utc, event_type, raw_json, event_id)
            VALUES (@received, @type, @raw, @eventId)
            ON CONFLICT (event_id) DO NOTHING
            RETURNING id;
            """;
        Store.AddParameter(insert, "received", received);
        Store.AddParameter(insert, "type", type);
        Store.AddParameter(insert, "raw", rawJson);
        Store.AddParameter(insert, "eventId", eventId);
        return insert.ExecuteScalar() is { } id ? Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// <see cref="InsertEvent"/> for each event in order, its result set on the event. A server
    /// over the network takes them in one round trip; the default inserts one by one.
    /// </summary>
    public virtual void InsertEvents(DbConnection connection, DbTransaction transaction, IReadOnlyList<PendingEvent> events)
    {
        foreach (var e in events)
            e.Inserted(InsertEvent(connection, transaction, e.Received, e.Type, e.RawJson, e.EventId));
    }

    /// <summary>The row id of the event stored under an event id.</summary>
    public virtual string RowOfEventIdSql => "SELECT id FROM events WHERE event_id = @eventId;";

    /// <summary>Work to repeat while the server runs (PostgreSQL makes the coming days' partitions); nothing by default.</summary>
    public virtual void Maintain(DateTimeOffset now)
    {
    }

    /// <summary>Releases pooled connections.</summary>
    public abstract void Dispose();

    /// <summary>Runs one statement text (may hold several statements) on the connection.</summary>
    public static void Execute(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>The embedded default: one SQLite file in WAL mode.</summary>
public sealed class SqliteDatabase : StoreDatabase
{

    private readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override string TextColumn => "TEXT";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    // Member names are ours (constants of the store), quoted for JSON paths such as "session_id/ui64".
    public override string JsonText(string column, string member) =>
        $"CASE WHEN json_type({column}, '$.\"{member}\"') = 'text' THEN json_extract({column}, '$.\"{member}\"') END";

    public override string JsonNumber(string column, string member) =>
        $"CASE WHEN json_type({column}, '$.\"{member}\"') IN ('integer', 'real') THEN json_extract({column}, '$.\"{member}\"') END";

    // WAL lets the listing pages read while the writer commits; it is a property of the file.
    // synchronous stays FULL: a commit is on disk before its requests are answered.
    public override void Prepare(DbConnection connection) => Execute(connection, null, "PRAGMA journal_mode = WAL;");

    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
