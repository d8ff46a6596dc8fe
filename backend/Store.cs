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

/// <summary>A range of whole UTC days, both ends included, as "yyyy-MM-dd" texts.</summary>
public sealed record DayRange(string From, string To)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public IEnumerable<(string Name, object Value)> Parameters => [("from", From), ("to", To)];
}

/// <summary>
/// One level: Reached and Won count players of the range's install days who ever reached or won
/// it; the rest count attempts in the range (WinAttempts sums the attempt numbers of the wins).
/// </summary>
public sealed record LevelCount(long Level, long Reached, long Won, long Starts, long Wins, long Fails, long Skips, long WinAttempts);

/// <summary>Players who installed on one day, and how many of them were active again 1, 7 and 30 days later.</summary>
public sealed record CohortCount(string Day, long Players, long Day1, long Day7, long Day30);

/// <summary>Coins that came in (Direction "in", by source) or went out ("out", by sink) on one day.</summary>
public sealed record EconomyCount(string Day, string Direction, string Source, long Coins, long Events);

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
    private readonly Timer _maintenance;

    /// <summary>The engine under this store.</summary>
    public StoreDatabase Database => _database;

    /// <summary>The SQLite file at databasePath, created when missing.</summary>
    public Store(string databasePath) : this(new SqliteDatabase(databasePath))
    {
    }

    /// <summary>Brings the database's schema up to date and serves from it.</summary>
    public Store(StoreDatabase database)
    {
        _database = database;
        Migrations.Apply(database);
        MaintainQuietly();
        _writer = new StoreWriter(database, Rollups.Apply);
        // The coming days' partitions are made ahead; an hour apart is far more often than needed.
        _maintenance = new Timer(_ => MaintainQuietly(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
    }

    /// <summary>
    /// Stores an event. With an event id, a repeat of one already stored is not stored again:
    /// the answer names the first row instead.
    /// </summary>
    public Task<EventAdded> AddEventAsync(DateTimeOffset received, string? type, string rawJson, string? eventId = null)
    {
        var pending = new PendingEvent(FormatTime(received), type, rawJson, eventId);
        return _writer.WriteAsync(pending, (connection, transaction, stored) =>
        {
            var added = InsertEvent(connection, transaction, pending);
            if (!added.Repeat)
                stored.Add(EventFacts.From(added.Id, pending.Received, type, rawJson));
            return added;
        });
    }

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

    /// <summary>Events per minute since the given moment, from the rollups; only minutes that hold events, oldest first.</summary>
    public List<BucketCount> EventsPerMinute(DateTimeOffset since) =>
        Query("SELECT minute, events FROM rollup_minute WHERE minute >= @since ORDER BY minute;",
            [("since", FormatTime(since)[..MinuteBucket])],
            reader => new BucketCount(reader.GetString(0), reader.GetInt64(1)));

    /// <summary>Events per day of the range; only days that hold events, oldest first.</summary>
    public List<BucketCount> EventsPerDay(DayRange range) =>
        Query("""
            SELECT day, CAST(SUM(events) AS BIGINT) FROM rollup_day_type WHERE day >= @from AND day <= @to GROUP BY day ORDER BY day;
            """, range.Parameters, reader => new BucketCount(reader.GetString(0), reader.GetInt64(1)));

    /// <summary>The most frequent event types of the range, most frequent first (null for events without a type).</summary>
    public List<TypeCount> TopEventTypes(DayRange range, int limit) =>
        Query("""
            SELECT typed, event_type, CAST(SUM(events) AS BIGINT) AS n FROM rollup_day_type WHERE day >= @from AND day <= @to
            GROUP BY typed, event_type ORDER BY n DESC, typed, event_type LIMIT @limit;
            """, [.. range.Parameters, ("limit", limit)],
            reader => new TypeCount(reader.GetInt64(0) == 0 ? null : reader.GetString(1), reader.GetInt64(2)));

    /// <summary>Logs since the given moment counted by their type, most frequent first.</summary>
    public List<TypeCount> LogTypeCounts(DateTimeOffset since, int limit) =>
        Query("""
            SELECT log_type, COUNT(*) AS n FROM logs WHERE received_utc >= @since
            GROUP BY log_type ORDER BY n DESC, COALESCE(log_type, '') LIMIT @limit;
            """, [("since", FormatTime(since)), ("limit", limit)],
            reader => new TypeCount(reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1)));

    /// <summary>
    /// Session starts of the range: one entry per day that had any, oldest first, then one for
    /// the whole range (Day null), whose players are counted once however many days they played.
    /// A player is the event's "uid"; returning players started a session numbered above 1
    /// ("session_id/ui64"); a member of the wrong JSON type counts as no player or a first session.
    /// </summary>
    public List<SessionCount> SessionCounts(DayRange range)
    {
        var days = SessionDays(range);
        // A player is counted on the first day of the range they played: the row whose previous day is before it.
        var players = Query("""
            SELECT kind, COUNT(*) FROM rollup_seen WHERE kind IN ('s', 'r') AND day >= @from AND day <= @to
                AND (prev_day IS NULL OR prev_day < @from) GROUP BY kind;
            """, range.Parameters, reader => (Kind: reader.GetString(0), Players: reader.GetInt64(1)))
            .ToDictionary(p => p.Kind, p => p.Players);
        return [.. days, new SessionCount(null, days.Sum(d => d.Sessions), players.GetValueOrDefault("s"), players.GetValueOrDefault("r"))];
    }

    /// <summary>The days of the range that had session starts, oldest first, without the range's total.</summary>
    public List<SessionCount> SessionDays(DayRange range) =>
        Query("""
            SELECT day, sessions, session_players, returning_players FROM rollup_day
            WHERE day >= @from AND day <= @to AND sessions > 0 ORDER BY day;
            """, range.Parameters,
            reader => new SessionCount(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));

    /// <summary>
    /// Per level: attempts started and ended in the range (won, failed, skipped, the attempt
    /// numbers of the wins), and of the players who installed in the range, how many ever reached
    /// and won it. Levels in number order.
    /// </summary>
    public List<LevelCount> LevelCounts(DayRange range)
    {
        var levels = new SortedDictionary<long, LevelCount>();
        foreach (var row in Query("""
            SELECT level, CAST(SUM(starts) AS BIGINT), CAST(SUM(wins) AS BIGINT), CAST(SUM(fails) AS BIGINT), CAST(SUM(skips) AS BIGINT), CAST(SUM(win_attempts) AS BIGINT) FROM rollup_level_day
            WHERE day >= @from AND day <= @to GROUP BY level;
            """, range.Parameters, reader => new LevelCount(reader.GetInt64(0), 0, 0, reader.GetInt64(1), reader.GetInt64(2),
                reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5))))
            levels[row.Level] = row;
        foreach (var (level, reached, won) in Query("""
            SELECT level, CAST(SUM(reached) AS BIGINT), CAST(SUM(won) AS BIGINT) FROM rollup_cohort_level WHERE install_day >= @from AND install_day <= @to GROUP BY level;
            """, range.Parameters, reader => (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2))))
            levels[level] = (levels.TryGetValue(level, out var c) ? c : new LevelCount(level, 0, 0, 0, 0, 0, 0, 0)) with { Reached = reached, Won = won };
        return [.. levels.Values];
    }

    /// <summary>Install cohorts of the range: players installed that day and those active again 1, 7 and 30 days later.</summary>
    public List<CohortCount> Cohorts(DayRange range)
    {
        var returned = Query("""
            SELECT install_day, day_offset, players FROM rollup_retention
            WHERE install_day >= @from AND install_day <= @to AND day_offset IN (1, 7, 30);
            """, range.Parameters, reader => (Day: reader.GetString(0), Offset: reader.GetInt64(1), Players: reader.GetInt64(2)))
            .ToDictionary(r => (r.Day, r.Offset), r => r.Players);
        return Query("SELECT day, installs FROM rollup_day WHERE day >= @from AND day <= @to AND installs > 0 ORDER BY day;",
            range.Parameters, reader => (Day: reader.GetString(0), Installs: reader.GetInt64(1)))
            .Select(c => new CohortCount(c.Day, c.Installs, returned.GetValueOrDefault((c.Day, 1L)),
                returned.GetValueOrDefault((c.Day, 7L)), returned.GetValueOrDefault((c.Day, 30L))))
            .ToList();
    }

    /// <summary>Ended sessions of the range per length band (index into <see cref="Rollups.SessionBands"/>).</summary>
    public Dictionary<int, long> SessionLengths(DayRange range) =>
        Query("SELECT band, CAST(SUM(sessions) AS BIGINT) FROM rollup_session_length WHERE day >= @from AND day <= @to GROUP BY band;",
            range.Parameters, reader => (Band: (int)reader.GetInt64(0), Sessions: reader.GetInt64(1)))
            .ToDictionary(b => b.Band, b => b.Sessions);

    /// <summary>Coins earned ("in", by source) and spent ("out", by sink) per day of the range.</summary>
    public List<EconomyCount> Economy(DayRange range) =>
        Query("""
            SELECT day, direction, source, coins, events FROM rollup_economy_day
            WHERE day >= @from AND day <= @to ORDER BY day, direction, source;
            """, range.Parameters,
            reader => new EconomyCount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)));

    /// <summary>
    /// Players active in the range with a known balance, per balance band (index into
    /// <see cref="Rollups.BalanceBands"/>): each player's last balance of the range, the row whose
    /// next balance day is after the range.
    /// </summary>
    public Dictionary<int, long> BalanceBands(DayRange range)
    {
        var bands = Rollups.BalanceBands;
        var cases = string.Join(" ", Enumerable.Range(1, bands.Count - 1).Reverse()
            .Select(i => $"WHEN balance >= {bands[i].From.ToString(System.Globalization.CultureInfo.InvariantCulture)} THEN {i}"));
        return Query($"""
            SELECT CASE {cases} ELSE 0 END AS band, COUNT(*) FROM rollup_balance
            WHERE day >= @from AND day <= @to AND (next_day IS NULL OR next_day > @to) GROUP BY band;
            """, range.Parameters, reader => (Band: (int)reader.GetInt64(0), Players: reader.GetInt64(1)))
            .ToDictionary(b => b.Band, b => b.Players);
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
        _maintenance.Dispose();
        _writer.Dispose();
        _database.Dispose();
    }

    private void MaintainQuietly()
    {
        try
        {
            _database.Maintain(DateTimeOffset.UtcNow);
        }
        catch (DbException)
        {
            // The database is away for now, or the user may not create tables: the next round
            // covers it, and until then the default partition takes the events.
        }
    }

    private EventAdded InsertEvent(DbConnection connection, DbTransaction transaction, PendingEvent pending)
    {
        // A repeat of a stored event id is no new row; ids are absent for old clients.
        var inserted = pending.IsInserted
            ? pending.Id
            : _database.InsertEvent(connection, transaction, pending.Received, pending.Type, pending.RawJson, pending.EventId);
        if (inserted is { } id)
            return new EventAdded(id, Repeat: false);
        using var first = connection.CreateCommand();
        first.Transaction = transaction;
        first.CommandText = _database.RowOfEventIdSql;
        AddParameter(first, "eventId", pending.EventId);
        return new EventAdded(Convert.ToInt64(first.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture), Repeat: true);
    }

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
