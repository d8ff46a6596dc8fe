using System.Data.Common;

namespace Backend;

/// <summary>One received statistics event.</summary>
public sealed record StoredEvent(long Id, string Received, string? Type, string RawJson);

/// <summary>One received remote log; FieldsJson is a JSON object of the sent fields.</summary>
public sealed record StoredLog(long Id, string Received, string Version, string? Type, string FieldsJson, string Log);

/// <summary>What became of a posted event: its row id, and whether an earlier post with the same event id had stored it.</summary>
public readonly record struct EventAdded(long Id, bool Repeat);

/// <summary>
/// Keeps events and logs across restarts, in the embedded SQLite file or in PostgreSQL
/// (see <see cref="StoreDatabase"/>). The SQL is written once for both: parameters as @name,
/// INSERT ... ON CONFLICT and RETURNING, which both engines understand.
/// </summary>
public sealed class Store : IDisposable
{
    private readonly StoreDatabase _database;
    private readonly StoreWriter _writer;

    /// <summary>The SQLite file at databasePath, created when missing.</summary>
    public Store(string databasePath) : this(new SqliteDatabase(databasePath))
    {
    }

    /// <summary>Brings the database's schema up to date and serves from it.</summary>
    public Store(StoreDatabase database)
    {
        _database = database;
        Migrations.Apply(database);
        _writer = new StoreWriter(database);
    }

    /// <summary>
    /// Stores an event. With an event id, a repeat of one already stored is not stored again:
    /// the answer names the first row instead.
    /// </summary>
    public Task<EventAdded> AddEventAsync(DateTimeOffset received, string? type, string rawJson, string? eventId = null) =>
        _writer.WriteAsync((connection, transaction) => InsertEvent(connection, transaction, received, type, rawJson, eventId));

    /// <summary>Stores a remote log; the task ends with its row id once it has committed.</summary>
    public Task<long> AddLogAsync(DateTimeOffset received, string version, string? type, string fieldsJson, string log) =>
        _writer.WriteAsync((connection, transaction) => InsertLog(connection, transaction, received, version, type, fieldsJson, log));

    private static long InsertLog(DbConnection connection, DbTransaction transaction,
        DateTimeOffset received, string version, string? type, string fieldsJson, string log)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO logs (received_utc, version, log_type, fields_json, log_text)
            VALUES (@received, @version, @type, @fields, @log)
            RETURNING id;
            """;
        AddParameter(command, "received", FormatTime(received));
        AddParameter(command, "version", version);
        AddParameter(command, "type", type);
        AddParameter(command, "fields", fieldsJson);
        AddParameter(command, "log", log);
        return Convert.ToInt64(command.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The latest events, newest first.</summary>
    public List<StoredEvent> LatestEvents(int limit) =>
        Query("SELECT id, received_utc, event_type, raw_json FROM events ORDER BY id DESC LIMIT @limit;", limit,
            reader => new StoredEvent(reader.GetInt64(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));

    /// <summary>The latest logs, newest first.</summary>
    public List<StoredLog> LatestLogs(int limit) =>
        Query("""
            SELECT id, received_utc, version, log_type, fields_json, log_text
            FROM logs ORDER BY id DESC LIMIT @limit;
            """, limit,
            reader => new StoredLog(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4), reader.GetString(5)));

    /// <summary>Commits the queued writes, then closes the pooled connections so the file is released.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        _database.Dispose();
    }

    private static EventAdded InsertEvent(DbConnection connection, DbTransaction transaction,
        DateTimeOffset received, string? type, string rawJson, string? eventId)
    {
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            // The unique index on event_id turns a repeat into no row; ids are absent for old clients.
            insert.CommandText = """
                INSERT INTO events (received_utc, event_type, raw_json, event_id)
                VALUES (@received, @type, @raw, @eventId)
                ON CONFLICT (event_id) DO NOTHING
                RETURNING id;
                """;
            AddParameter(insert, "received", FormatTime(received));
            AddParameter(insert, "type", type);
            AddParameter(insert, "raw", rawJson);
            AddParameter(insert, "eventId", eventId);
            if (insert.ExecuteScalar() is { } id)
                return new EventAdded(Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture), Repeat: false);
        }

        using var first = connection.CreateCommand();
        first.Transaction = transaction;
        first.CommandText = "SELECT id FROM events WHERE event_id = @eventId;";
        AddParameter(first, "eventId", eventId);
        return new EventAdded(Convert.ToInt64(first.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture), Repeat: true);
    }

    private List<T> Query<T>(string sql, int limit, Func<DbDataReader, T> read)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        AddParameter(command, "limit", limit);
        using var reader = command.ExecuteReader();
        var result = new List<T>();
        while (reader.Read())
            result.Add(read(reader));
        return result;
    }

    /// <summary>Adds a named parameter; null becomes SQL NULL.</summary>
    public static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@" + name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
