using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>One received statistics event.</summary>
public sealed record StoredEvent(long Id, string Received, string? Type, string RawJson);

/// <summary>One received remote log; FieldsJson is a JSON object of the sent fields.</summary>
public sealed record StoredLog(long Id, string Received, string Version, string? Type, string FieldsJson, string Log);

/// <summary>
/// The SQLite file that keeps events and logs across restarts. A connection per call:
/// Microsoft.Data.Sqlite pools them, and requests arrive on many threads.
/// </summary>
public sealed class Store : IDisposable
{
    private readonly string _connectionString;

    public Store(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();

        using var connection = Open();
        using var command = connection.CreateCommand();
        // WAL lets the listing pages read while a request writes.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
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
            """;
        command.ExecuteNonQuery();
    }

    public long AddEvent(DateTimeOffset received, string? type, string rawJson)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO events (received_utc, event_type, raw_json) VALUES ($received, $type, $raw);
            SELECT last_insert_rowid();
            """;
        command.Parameters.AddWithValue("$received", FormatTime(received));
        command.Parameters.AddWithValue("$type", (object?)type ?? DBNull.Value);
        command.Parameters.AddWithValue("$raw", rawJson);
        return (long)command.ExecuteScalar()!;
    }

    public long AddLog(DateTimeOffset received, string version, string? type, string fieldsJson, string log)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO logs (received_utc, version, log_type, fields_json, log_text)
            VALUES ($received, $version, $type, $fields, $log);
            SELECT last_insert_rowid();
            """;
        command.Parameters.AddWithValue("$received", FormatTime(received));
        command.Parameters.AddWithValue("$version", version);
        command.Parameters.AddWithValue("$type", (object?)type ?? DBNull.Value);
        command.Parameters.AddWithValue("$fields", fieldsJson);
        command.Parameters.AddWithValue("$log", log);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>The latest events, newest first.</summary>
    public List<StoredEvent> LatestEvents(int limit)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_utc, event_type, raw_json FROM events ORDER BY id DESC LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var result = new List<StoredEvent>();
        while (reader.Read())
        {
            result.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
        }
        return result;
    }

    /// <summary>The latest logs, newest first.</summary>
    public List<StoredLog> LatestLogs(int limit)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_utc, version, log_type, fields_json, log_text
            FROM logs ORDER BY id DESC LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var result = new List<StoredLog>();
        while (reader.Read())
        {
            result.Add(new StoredLog(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4), reader.GetString(5)));
        }
        return result;
    }

    /// <summary>Closes the pooled connections so the file is released when the server stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
