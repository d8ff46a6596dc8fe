using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>One received statistics event.</summary>
public sealed record StoredEvent(long Id, string Received, string? Type, string RawJson);

/// <summary>One received remote log; FieldsJson is a JSON object of the sent fields.</summary>
public sealed record StoredLog(long Id, string Received, string Version, string? Type, string FieldsJson, string Log);

/// <summary>How many rows fell into one time bucket (a prefix of the ISO receive time).</summary>
public sealed record BucketCount(string Bucket, long Count);

/// <summary>How many rows carry one type (null for rows without one).</summary>
public sealed record TypeCount(string? Type, long Count);

/// <summary>
/// Session starts of one day (or of a whole period when Day is null): sessions, distinct
/// players, and the players among them whose session number was above 1, so who came back.
/// </summary>
public sealed record SessionCount(string? Day, long Sessions, long Players, long ReturningPlayers);

/// <summary>A forwarded error log with its text cut to a preview; LogLength is the full length.</summary>
public sealed record ErrorLog(long Id, string Received, string? Type, string FieldsJson, string LogPreview, long LogLength);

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
            CREATE INDEX IF NOT EXISTS events_received_utc ON events (received_utc);
            CREATE INDEX IF NOT EXISTS logs_received_utc ON logs (received_utc);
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
        return Read(command, r => new StoredEvent(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3)));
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
        return Read(command, r => new StoredLog(r.GetInt64(0), r.GetString(1), r.GetString(2),
            r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4), r.GetString(5)));
    }

    /// <summary>Width of the receive-time prefix that buckets by minute ("yyyy-MM-ddTHH:mm").</summary>
    public const int MinuteBucket = 16;

    /// <summary>Width of the receive-time prefix that buckets by day ("yyyy-MM-dd").</summary>
    public const int DayBucket = 10;

    /// <summary>
    /// Events received since the given moment, counted per bucket; only buckets that hold
    /// events are returned, oldest first. Receive times are fixed-width ISO texts, so a prefix
    /// is a time bucket and text order is time order.
    /// </summary>
    public List<BucketCount> EventCounts(DateTimeOffset since, int bucketWidth)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT substr(received_utc, 1, $width) AS bucket, COUNT(*) FROM events
            WHERE received_utc >= $since GROUP BY bucket ORDER BY bucket;
            """;
        command.Parameters.AddWithValue("$width", bucketWidth);
        command.Parameters.AddWithValue("$since", FormatTime(since));
        return Read(command, r => new BucketCount(r.GetString(0), r.GetInt64(1)));
    }

    /// <summary>The most frequent event types since the given moment, most frequent first.</summary>
    public List<TypeCount> TopEventTypes(DateTimeOffset since, int limit) =>
        TypeCounts("events", "event_type", since, limit);

    /// <summary>Logs since the given moment counted by their type, most frequent first.</summary>
    public List<TypeCount> LogTypeCounts(DateTimeOffset since, int limit) =>
        TypeCounts("logs", "log_type", since, limit);

    /// <summary>
    /// Session starts since the given moment: one entry per day, oldest first, then one for
    /// the whole period (Day null), whose players are counted once however many days they played.
    /// </summary>
    public List<SessionCount> SessionCounts(DateTimeOffset since)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // A player is the event's "uid"; the session number is "session_id/ui64". Values of the
        // wrong JSON type count as no player or a first session, never fail the query.
        const string sessions = """
            SELECT received_utc,
                CASE WHEN json_type(raw_json, '$.uid') = 'text' THEN json_extract(raw_json, '$.uid') END AS uid,
                CASE WHEN json_type(raw_json, '$."session_id/ui64"') IN ('integer', 'real')
                    THEN json_extract(raw_json, '$."session_id/ui64"') END AS session
            FROM events WHERE event_type = 'session_start' AND received_utc >= $since
            """;
        const string counts = """
            COUNT(*), COUNT(DISTINCT uid), COUNT(DISTINCT CASE WHEN session > 1 THEN uid END)
            """;
        command.CommandText = $"""
            SELECT substr(received_utc, 1, {DayBucket}) AS day, {counts} FROM ({sessions}) s GROUP BY day
            UNION ALL
            SELECT NULL, {counts} FROM ({sessions}) s
            ORDER BY 1;
            """;
        command.Parameters.AddWithValue("$since", FormatTime(since));
        var rows = Read(command, r => new SessionCount(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        // The period's total sorts first as NULL; it belongs after the days.
        return [.. rows.Where(r => r.Day is not null), .. rows.Where(r => r.Day is null)];
    }

    /// <summary>Log types that are errors: what the game forwards from its log, and its error and crash reports.</summary>
    public static readonly IReadOnlyList<string> ErrorLogTypes = ["error", "exception", "crash"];

    /// <summary>Whether a log type is one of <see cref="ErrorLogTypes"/>, in any case.</summary>
    public static bool IsErrorType(string? type) =>
        type is not null && ErrorLogTypes.Contains(type.ToLowerInvariant());

    /// <summary>
    /// The latest error logs (types "Error", "Exception", "exception" and "crash", in any case),
    /// newest first, each text cut to at most previewChars characters.
    /// </summary>
    public List<ErrorLog> LatestErrors(int limit, int previewChars)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_utc, log_type, fields_json, substr(log_text, 1, $chars), length(log_text) FROM logs
            WHERE lower(log_type) IN ($e0, $e1, $e2) ORDER BY id DESC LIMIT $limit;
            """;
        for (var i = 0; i < ErrorLogTypes.Count; i++)
            command.Parameters.AddWithValue("$e" + i, ErrorLogTypes[i]);
        command.Parameters.AddWithValue("$chars", previewChars);
        command.Parameters.AddWithValue("$limit", limit);
        return Read(command, r => new ErrorLog(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            r.GetString(3), r.GetString(4), r.GetInt64(5)));
    }

    /// <summary>Closes the pooled connections so the file is released when the server stops.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private List<TypeCount> TypeCounts(string table, string typeColumn, DateTimeOffset since, int limit)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Table and column come from the two callers above, never from a request.
        command.CommandText = $"""
            SELECT {typeColumn}, COUNT(*) AS n FROM {table} WHERE received_utc >= $since
            GROUP BY {typeColumn} ORDER BY n DESC, COALESCE({typeColumn}, '') LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$since", FormatTime(since));
        command.Parameters.AddWithValue("$limit", limit);
        return Read(command, r => new TypeCount(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1)));
    }

    private static List<T> Read<T>(SqliteCommand command, Func<SqliteDataReader, T> row)
    {
        using var reader = command.ExecuteReader();
        var result = new List<T>();
        while (reader.Read())
            result.Add(row(reader));
        return result;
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
