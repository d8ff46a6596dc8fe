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

    /// <summary>The schema steps in order; step N is applied once, as version N.</summary>
    public abstract IReadOnlyList<string> Migrations { get; }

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
    private static readonly string[] Steps =
    [
        // 1: the tables as the first versions made them (IF NOT EXISTS: files from before versioning have them).
        """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_utc TEXT NOT NULL,
            event_type TEXT NULL,
            raw_json TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_utc TEXT NOT NULL,
            version TEXT NOT NULL,
            log_type TEXT NULL,
            fields_json TEXT NOT NULL,
            log_text TEXT NOT NULL
        );
        """,
        // 2: the client's event id, so a resent event is stored once.
        """
        ALTER TABLE events ADD COLUMN event_id TEXT NULL;
        CREATE UNIQUE INDEX events_event_id ON events (event_id);
        """,
        // 3: the dashboard reads periods of receive time.
        """
        CREATE INDEX events_received_utc ON events (received_utc);
        CREATE INDEX logs_received_utc ON logs (received_utc);
        """,
        // 4: indexes that answer the dashboard's counts by themselves, without reading the rows.
        """
        DROP INDEX events_received_utc;
        DROP INDEX logs_received_utc;
        CREATE INDEX events_received_type ON events (received_utc, event_type);
        CREATE INDEX events_type_received ON events (event_type, received_utc);
        CREATE INDEX logs_received_type ON logs (received_utc, log_type);
        """,
    ];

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

    public override IReadOnlyList<string> Migrations => Steps;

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
