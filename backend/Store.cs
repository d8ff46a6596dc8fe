using System.Data.Common;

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

    /// <summary>Width of the receive-time prefix that buckets by minute ("yyyy-MM-ddTHH:mm").</summary>
    public const int MinuteBucket = 16;

    /// <summary>Width of the receive-time prefix that buckets by day ("yyyy-MM-dd").</summary>
    public const int DayBucket = 10;

    /// <summary>Log types that are errors: what the game forwards from its log, and its error and crash reports.</summary>
    public static readonly IReadOnlyList<string> ErrorLogTypes = ["error", "exception", "crash"];

    /// <summary>Whether a log type is one of <see cref="ErrorLogTypes"/>, in any case.</summary>
    public static bool IsErrorType(string? type) =>
        type is not null && ErrorLogTypes.Contains(type.ToLowerInvariant());

    /// <summary>
    /// Events received since the given moment, counted per bucket; only buckets that hold
    /// events are returned, oldest first. Receive times are fixed-width ISO texts, so a prefix
    /// is a time bucket and text order is time order.
    /// </summary>
    public List<BucketCount> EventCounts(DateTimeOffset since, int bucketWidth) =>
        Query("""
            SELECT substr(received_utc, 1, @width) AS bucket, COUNT(*) FROM events
            WHERE received_utc >= @since GROUP BY bucket ORDER BY bucket;
            """, [("width", bucketWidth), ("since", FormatTime(since))],
            reader => new BucketCount(reader.GetString(0), reader.GetInt64(1)));

    /// <summary>The most frequent event types since the given moment, most frequent first.</summary>
    public List<TypeCount> TopEventTypes(DateTimeOffset since, int limit) =>
        TypeCounts("events", "event_type", since, limit);

    /// <summary>Logs since the given moment counted by their type, most frequent first.</summary>
    public List<TypeCount> LogTypeCounts(DateTimeOffset since, int limit) =>
        TypeCounts("logs", "log_type", since, limit);

    /// <summary>
    /// Session starts since the given moment: one entry per day, oldest first, then one for
    /// the whole period (Day null), whose players are counted once however many days they played.
    /// A player is the event's "uid"; the session number is its "session_id/ui64". Members of
    /// the wrong JSON type count as no player or a first session, and never fail the query.
    /// </summary>
    public List<SessionCount> SessionCounts(DateTimeOffset since)
    {
        // Both engines materialise a CTE read twice, so each event's JSON is read once.
        const string counts = "COUNT(*), COUNT(DISTINCT uid), COUNT(DISTINCT CASE WHEN session > 1 THEN uid END)";
        var rows = Query($"""
            WITH s AS (
                SELECT received_utc, {_database.JsonText("raw_json", "uid")} AS uid,
                    {_database.JsonNumber("raw_json", "session_id/ui64")} AS session
                FROM events WHERE event_type = 'session_start' AND received_utc >= @since)
            SELECT substr(received_utc, 1, {DayBucket}) AS day, {counts} FROM s GROUP BY day
            UNION ALL
            SELECT NULL, {counts} FROM s;
            """, [("since", FormatTime(since))],
            reader => new SessionCount(reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        return [.. rows.Where(r => r.Day is not null).OrderBy(r => r.Day, StringComparer.Ordinal), .. rows.Where(r => r.Day is null)];
    }

    /// <summary>
    /// The latest error logs (the <see cref="ErrorLogTypes"/>, in any case), newest first,
    /// each text cut to at most previewChars characters.
    /// </summary>
    public List<ErrorLog> LatestErrors(int limit, int previewChars) =>
        Query("""
            SELECT id, received_utc, log_type, fields_json, substr(log_text, 1, @chars), CAST(length(log_text) AS BIGINT) FROM logs
            WHERE lower(log_type) IN (@e0, @e1, @e2) ORDER BY id DESC LIMIT @limit;
            """, [("chars", previewChars), ("limit", limit), .. ErrorLogTypes.Select((type, i) => ("e" + i, (object)type))],
            reader => new ErrorLog(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetInt64(5)));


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

    private List<TypeCount> TypeCounts(string table, string typeColumn, DateTimeOffset since, int limit) =>
        // Table and column come from the two callers above, never from a request.
        Query($"""
            SELECT {typeColumn}, COUNT(*) AS n FROM {table} WHERE received_utc >= @since
            GROUP BY {typeColumn} ORDER BY n DESC, COALESCE({typeColumn}, '') LIMIT @limit;
            """, [("since", FormatTime(since)), ("limit", limit)],
            reader => new TypeCount(reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1)));

    private List<T> Query<T>(string sql, int limit, Func<DbDataReader, T> read) => Query(sql, [("limit", limit)], read);

    private List<T> Query<T>(string sql, IEnumerable<(string Name, object Value)> parameters, Func<DbDataReader, T> read)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            AddParameter(command, name, value);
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
