using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Backend;

/// <summary>
/// Counts kept beside the raw events, updated in the same transaction as each batch of new
/// events, so every dashboard view reads small tables and never the events. Counters are added
/// to (<c>n = n + excluded.n</c>), and "first time" facts (a player's install, the first time a
/// player is seen on a day, reaches or wins a level) are rows inserted once: only a row that was
/// really new adds to the counts, so several processes committing at once count each fact once.
/// Counting distinct players over a range of days without reading every player-day: each
/// player-day row of rollup_seen holds the player's previous such day (prev_day), so the players
/// of a range are the rows whose previous day lies before it; each rollup_balance row holds the
/// player's next day with a balance (next_day), so the last balance in a range is the row whose
/// next day lies after it. The player's latest days (rollup_player.last_*) give both as days
/// arrive; a day that arrives after a later one (rare: receive days follow the server clock) is
/// threaded in with a lookup.
/// </summary>
public static class Rollups
{
    /// <summary>Session lengths are counted in these bands (seconds, lower bounds).</summary>
    public static readonly IReadOnlyList<(long From, string Label)> SessionBands =
        [(0, "< 1 min"), (60, "1–5 min"), (300, "5–15 min"), (900, "15–30 min"), (1800, "30–60 min"), (3600, "≥ 60 min")];

    /// <summary>Balances are counted in these bands (coins, lower bounds).</summary>
    public static readonly IReadOnlyList<(long From, string Label)> BalanceBands =
        [(long.MinValue, "< 0"), (0, "0"), (1, "1–99"), (100, "100–499"), (500, "500–999"), (1000, "1,000–4,999"), (5000, "5,000–9,999"), (10000, "≥ 10,000")];

    /// <summary>The tables, in the schema step that makes them.</summary>
    public const string Schema = """
        CREATE TABLE rollup_minute (minute {text} PRIMARY KEY, events BIGINT NOT NULL);
        CREATE TABLE rollup_day_type (day {text} NOT NULL, typed INTEGER NOT NULL, event_type {text} NOT NULL,
            events BIGINT NOT NULL, PRIMARY KEY (day, typed, event_type));
        CREATE TABLE rollup_player (uid {text} PRIMARY KEY, install_day {text} NOT NULL,
            last_a {text} NULL, last_s {text} NULL, last_r {text} NULL, last_b {text} NULL);
        CREATE TABLE rollup_seen (kind {text} NOT NULL, day {text} NOT NULL, uid {text} NOT NULL, prev_day {text} NULL,
            PRIMARY KEY (kind, day, uid));
        CREATE INDEX rollup_seen_first ON rollup_seen (kind, day, prev_day);
        CREATE TABLE rollup_day (day {text} PRIMARY KEY, active BIGINT NOT NULL, session_players BIGINT NOT NULL,
            returning_players BIGINT NOT NULL, sessions BIGINT NOT NULL, installs BIGINT NOT NULL);
        CREATE TABLE rollup_retention (install_day {text} NOT NULL, day_offset INTEGER NOT NULL, players BIGINT NOT NULL,
            PRIMARY KEY (install_day, day_offset));
        CREATE TABLE rollup_session_length (day {text} NOT NULL, band INTEGER NOT NULL, sessions BIGINT NOT NULL, PRIMARY KEY (day, band));
        CREATE TABLE rollup_player_level (uid {text} NOT NULL, level BIGINT NOT NULL, kind {text} NOT NULL, PRIMARY KEY (uid, level, kind));
        CREATE TABLE rollup_level_day (day {text} NOT NULL, level BIGINT NOT NULL, starts BIGINT NOT NULL, wins BIGINT NOT NULL,
            fails BIGINT NOT NULL, skips BIGINT NOT NULL, win_attempts BIGINT NOT NULL, PRIMARY KEY (day, level));
        CREATE TABLE rollup_cohort_level (install_day {text} NOT NULL, level BIGINT NOT NULL, reached BIGINT NOT NULL,
            won BIGINT NOT NULL, PRIMARY KEY (install_day, level));
        CREATE TABLE rollup_economy_day (day {text} NOT NULL, direction {text} NOT NULL, source {text} NOT NULL,
            coins BIGINT NOT NULL, events BIGINT NOT NULL, PRIMARY KEY (day, direction, source));
        CREATE TABLE rollup_balance (day {text} NOT NULL, uid {text} NOT NULL, balance BIGINT NOT NULL, at {text} NOT NULL,
            next_day {text} NULL, PRIMARY KEY (day, uid));
        CREATE INDEX rollup_balance_last ON rollup_balance (day, next_day, balance);
        """;

    /// <summary>Every rollup table with its key columns, for a recount and a comparison.</summary>
    public static readonly IReadOnlyList<(string Table, string Key)> Tables =
    [
        ("rollup_minute", "minute"), ("rollup_day_type", "day, typed, event_type"), ("rollup_player", "uid"),
        ("rollup_seen", "kind, day, uid"), ("rollup_day", "day"), ("rollup_retention", "install_day, day_offset"),
        ("rollup_session_length", "day, band"), ("rollup_player_level", "uid, level, kind"), ("rollup_level_day", "day, level"),
        ("rollup_cohort_level", "install_day, level"), ("rollup_economy_day", "day, direction, source"), ("rollup_balance", "day, uid"),
    ];

    // Rows per statement: well inside both engines' limits on parameters.
    private const int RowsPerStatement = 400;

    /// <summary>Adds a batch of newly stored events to the rollups, inside the batch's transaction.</summary>
    public static void Apply(DbConnection connection, DbTransaction transaction, IReadOnlyList<EventFacts> events)
    {
        if (events.Count == 0)
            return;
        var sql = new Sql(connection, transaction);
        var days = new Counter<string>(5);
        void AddDay(string day, int column, long n = 1) => days.Add(day, column, n);

        // A player's install day is fixed by the first event seen from them.
        var firstOfPlayer = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (e.Uid is not null)
                firstOfPlayer.TryAdd(e.Uid, e.InstallDay);
        }
        foreach (var row in sql.InsertNew("rollup_player", ["uid", "install_day"], firstOfPlayer.Select(p => new object?[] { p.Key, p.Value })))
            AddDay((string)row[1]!, 4);
        var state = sql.Players(firstOfPlayer.Keys);
        var installs = state.ToDictionary(p => p.Key, p => p.Value[0]!, StringComparer.Ordinal);

        // Players seen on a day: active at all, starting a session, starting a later session than their first.
        var seen = new HashSet<(string, string, string)>();
        foreach (var e in events.Where(e => e.Uid is not null))
        {
            seen.Add(("a", e.Day, e.Uid!));
            if (e.Type == "session_start")
            {
                seen.Add(("s", e.Day, e.Uid!));
                if (e.SessionId > 1)
                    seen.Add(("r", e.Day, e.Uid!));
            }
        }
        // Each new player-day carries the player's previous day of its kind.
        var late = new List<(string Kind, string Day, string Uid)>();
        var seenRows = new List<object?[]>();
        foreach (var (kind, day, uid) in seen.OrderBy(k => k.Item2, StringComparer.Ordinal))
        {
            var column = SeenColumn(kind);
            var last = state[uid][column];
            if (last is null || string.CompareOrdinal(day, last) > 0)
            {
                seenRows.Add([kind, day, uid, last]);
                state[uid][column] = day;
            }
            else if (day != last)
                late.Add((kind, day, uid));
        }
        var retention = new Counter<(string, int)>(1);
        var inserted = sql.InsertNew("rollup_seen", ["kind", "day", "uid", "prev_day"], seenRows);
        foreach (var (kind, day, uid) in late)
        {
            if (sql.ThreadSeen(kind, day, uid))
                inserted.Add([kind, day, uid, null]);
        }
        foreach (var row in inserted)
        {
            var (kind, day, uid) = ((string)row[0]!, (string)row[1]!, (string)row[2]!);
            AddDay(day, kind switch { "a" => 0, "s" => 1, _ => 2 });
            if (kind == "a" && installs.TryGetValue(uid, out var install) && DayNumber(day) - DayNumber(install) is var offset and >= 0)
                retention.Add((install, (int)offset), 0, 1);
        }

        // Players reaching and winning each level for the first time, by install day.
        var levelFirsts = new HashSet<(string, long, string)>();
        foreach (var e in events.Where(e => e.Uid is not null && e.Level is not null && EventRules.ProgressionTypes.Contains(e.Type!)))
        {
            levelFirsts.Add((e.Uid!, e.Level!.Value, "r"));
            if (e.Type == "level_win")
                levelFirsts.Add((e.Uid!, e.Level!.Value, "w"));
        }
        var cohortLevels = new Counter<(string, long)>(2);
        foreach (var row in sql.InsertNew("rollup_player_level", ["uid", "level", "kind"], levelFirsts.Select(l => new object?[] { l.Item1, l.Item2, l.Item3 })))
        {
            if (installs.TryGetValue((string)row[0]!, out var install))
                cohortLevels.Add((install, Convert.ToInt64(row[1], CultureInfo.InvariantCulture)), (string)row[2]! == "r" ? 0 : 1, 1);
        }

        var minutes = new Counter<string>(1);
        var types = new Counter<(string, int, string)>(1);
        var sessionLengths = new Counter<(string, int)>(1);
        var levels = new Counter<(string, long)>(5);
        var economy = new Counter<(string, string, string)>(2);
        var balances = new Dictionary<(string, string), (long Balance, string At)>();
        foreach (var e in events)
        {
            minutes.Add(e.Minute, 0, 1);
            types.Add((e.Day, e.Type is null ? 0 : 1, e.Type ?? ""), 0, 1);
            switch (e.Type)
            {
                case "session_start":
                    AddDay(e.Day, 3);
                    break;
                case "session_end" when e.SessionId > 0 && e.SessionDuration >= 0:
                    sessionLengths.Add((e.Day, Band(SessionBands, e.SessionDuration!.Value)), 0, 1);
                    break;
                case "level_start" or "level_win" or "level_fail" or "level_skip" when e.Level is not null:
                    var column = e.Type switch { "level_start" => 0, "level_win" => 1, "level_fail" => 2, _ => 3 };
                    levels.Add((e.Day, e.Level.Value), column, 1);
                    if (e.Type == "level_win")
                        levels.Add((e.Day, e.Level.Value), 4, e.Attempt ?? 1);
                    break;
                case "coins_earned" or "coins_spent" when e.Coins is not null:
                    economy.Add((e.Day, e.Type == "coins_earned" ? "in" : "out", e.Source ?? ""), 0, e.Coins.Value);
                    economy.Add((e.Day, e.Type == "coins_earned" ? "in" : "out", e.Source ?? ""), 1, 1);
                    break;
            }
            if (e.Uid is not null && e.Balance is not null)
            {
                var key = (e.Day, e.Uid);
                if (!balances.TryGetValue(key, out var held) || string.CompareOrdinal(e.Order, held.At) > 0)
                    balances[key] = (e.Balance.Value, e.Order);
            }
        }

        sql.Add("rollup_minute", ["minute"], ["events"], minutes.Rows(k => [k]));
        sql.Add("rollup_day_type", ["day", "typed", "event_type"], ["events"], types.Rows(k => [k.Item1, k.Item2, k.Item3]));
        sql.Add("rollup_day", ["day"], ["active", "session_players", "returning_players", "sessions", "installs"], days.Rows(k => [k]));
        sql.Add("rollup_retention", ["install_day", "day_offset"], ["players"], retention.Rows(k => [k.Item1, k.Item2]));
        sql.Add("rollup_session_length", ["day", "band"], ["sessions"], sessionLengths.Rows(k => [k.Item1, k.Item2]));
        sql.Add("rollup_level_day", ["day", "level"], ["starts", "wins", "fails", "skips", "win_attempts"], levels.Rows(k => [k.Item1, k.Item2]));
        sql.Add("rollup_cohort_level", ["install_day", "level"], ["reached", "won"], cohortLevels.Rows(k => [k.Item1, k.Item2]));
        sql.Add("rollup_economy_day", ["day", "direction", "source"], ["coins", "events"], economy.Rows(k => [k.Item1, k.Item2, k.Item3]));
        // A player's new balance day becomes the next day of the one before it.
        var nextDays = new List<object?[]>();
        var lateBalances = new List<(string Day, string Uid)>();
        foreach (var ((day, uid), _) in balances.OrderBy(b => b.Key.Item1, StringComparer.Ordinal))
        {
            var last = state[uid][4];
            if (last is null || string.CompareOrdinal(day, last) > 0)
            {
                if (last is not null)
                    nextDays.Add([last, uid, day]);
                state[uid][4] = day;
            }
            else if (day != last)
                lateBalances.Add((day, uid));
        }
        sql.Latest(balances.Select(b => new object?[] { b.Key.Item1, b.Key.Item2, b.Value.Balance, b.Value.At }));
        sql.SetNextDays(nextDays);
        foreach (var (day, uid) in lateBalances)
            sql.ThreadBalance(day, uid);
        sql.SavePlayers(state);
    }

    // The columns of a player's state: install day, last active, session, returning and balance day.
    private static int SeenColumn(string kind) => kind switch { "a" => 1, "s" => 2, _ => 3 };

    /// <summary>
    /// Empties the rollups and counts every stored event again, in id order, inside the given
    /// transaction: how a database from before the rollups gets them, and what they must equal.
    /// </summary>
    public static void Rebuild(DbConnection connection, DbTransaction transaction)
    {
        foreach (var (table, _) in Tables)
            StoreDatabase.Execute(connection, transaction, $"DELETE FROM {table};");
        var after = 0L;
        while (true)
        {
            var chunk = new List<EventFacts>();
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = "SELECT id, received_utc, event_type, raw_json FROM events WHERE id > @after ORDER BY id LIMIT 5000;";
                Store.AddParameter(command, "after", after);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    chunk.Add(EventFacts.From(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
            }
            if (chunk.Count == 0)
                return;
            Apply(connection, transaction, chunk);
            after = chunk[^1].Id;
        }
    }

    /// <summary>Every rollup row as text, table by table in key order: two snapshots compare with ==.</summary>
    public static string Snapshot(DbConnection connection, DbTransaction? transaction)
    {
        var text = new StringBuilder();
        foreach (var (table, key) in Tables)
        {
            text.Append("# ").Append(table).Append('\n');
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = $"SELECT * FROM {table} ORDER BY {key};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                    text.Append(i == 0 ? "" : "|").Append(Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture));
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>Days since 1970-01-01 of a "yyyy-MM-dd" day.</summary>
    public static long DayNumber(string day) =>
        DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).Ticks / TimeSpan.TicksPerDay;

    /// <summary>The index of the band a value falls in.</summary>
    public static int Band(IReadOnlyList<(long From, string Label)> bands, long value)
    {
        var band = 0;
        for (var i = 0; i < bands.Count; i++)
        {
            if (value >= bands[i].From)
                band = i;
        }
        return band;
    }

    /// <summary>Sums of several columns per key, in the order keys first appeared.</summary>
    private sealed class Counter<TKey>(int columns) where TKey : notnull
    {
        private readonly Dictionary<TKey, long[]> _sums = [];
        private readonly List<TKey> _order = [];

        public void Add(TKey key, int column, long n)
        {
            if (!_sums.TryGetValue(key, out var sums))
            {
                _sums[key] = sums = new long[columns];
                _order.Add(key);
            }
            sums[column] += n;
        }

        public IEnumerable<object?[]> Rows(Func<TKey, object?[]> keyColumns) =>
            _order.Select(k => (object?[])[.. keyColumns(k), .. _sums[k].Cast<object?>()]);
    }

    /// <summary>Multi-row statements in the SQL both engines speak.</summary>
    private sealed class Sql(DbConnection connection, DbTransaction transaction)
    {
        /// <summary>Inserts rows whose key is not there yet; gives back the rows that were new.</summary>
        public List<object?[]> InsertNew(string table, string[] columns, IEnumerable<object?[]> rows)
        {
            var inserted = new List<object?[]>();
            foreach (var chunk in rows.Chunk(RowsPerStatement))
            {
                using var command = Command(table, columns, chunk, $"ON CONFLICT DO NOTHING RETURNING {string.Join(", ", columns)}");
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var row = new object?[columns.Length];
                    for (var i = 0; i < row.Length; i++)
                        row[i] = reader.GetValue(i);
                    inserted.Add(row);
                }
            }
            return inserted;
        }

        /// <summary>Adds each row's values to the stored ones (a missing key starts from them).</summary>
        public void Add(string table, string[] keys, string[] values, IEnumerable<object?[]> rows)
        {
            var update = string.Join(", ", values.Select(v => $"{v} = {table}.{v} + excluded.{v}"));
            foreach (var chunk in rows.Chunk(RowsPerStatement))
            {
                using var command = Command(table, [.. keys, .. values], chunk, $"ON CONFLICT ({string.Join(", ", keys)}) DO UPDATE SET {update}");
                command.ExecuteNonQuery();
            }
        }

        /// <summary>Keeps each player's latest balance of the day, by the order text.</summary>
        public void Latest(IEnumerable<object?[]> rows)
        {
            foreach (var chunk in rows.Chunk(RowsPerStatement))
            {
                using var command = Command("rollup_balance", ["day", "uid", "balance", "at"], chunk, """
                    ON CONFLICT (day, uid) DO UPDATE SET
                        balance = CASE WHEN excluded.at > rollup_balance.at THEN excluded.balance ELSE rollup_balance.balance END,
                        at = CASE WHEN excluded.at > rollup_balance.at THEN excluded.at ELSE rollup_balance.at END
                    """);
                command.ExecuteNonQuery();
            }
        }

        /// <summary>Each player's install day and latest days (active, session, returning, balance).</summary>
        public Dictionary<string, string?[]> Players(IEnumerable<string> uids)
        {
            var found = new Dictionary<string, string?[]>(StringComparer.Ordinal);
            foreach (var chunk in uids.Chunk(RowsPerStatement))
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = $"SELECT uid, install_day, last_a, last_s, last_r, last_b FROM rollup_player WHERE uid IN ({string.Join(", ", chunk.Select((_, i) => "@k" + i))});";
                for (var i = 0; i < chunk.Length; i++)
                    Store.AddParameter(command, "k" + i, chunk[i]);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    found[reader.GetString(0)] = [.. Enumerable.Range(1, 5).Select(i => reader.IsDBNull(i) ? null : reader.GetString(i))];
            }
            return found;
        }

        /// <summary>Writes the players' latest days back.</summary>
        public void SavePlayers(Dictionary<string, string?[]> players)
        {
            foreach (var chunk in players.Chunk(RowsPerStatement))
            {
                using var command = Command("rollup_player", ["uid", "install_day", "last_a", "last_s", "last_r", "last_b"],
                    [.. chunk.Select(p => (object?[])[p.Key, .. p.Value])],
                    "ON CONFLICT (uid) DO UPDATE SET last_a = excluded.last_a, last_s = excluded.last_s, last_r = excluded.last_r, last_b = excluded.last_b");
                command.ExecuteNonQuery();
            }
        }

        /// <summary>
        /// A player-day that arrived after a later one: stored with the day before it as its
        /// previous day, and made the previous day of the one after it. False when it was there.
        /// </summary>
        public bool ThreadSeen(string kind, string day, string uid)
        {
            var prev = Scalar("SELECT MAX(day) FROM rollup_seen WHERE kind = @kind AND uid = @uid AND day < @day;", kind, day, uid);
            if (InsertNew("rollup_seen", ["kind", "day", "uid", "prev_day"], [[kind, day, uid, prev]]).Count == 0)
                return false;
            Scalar("""
                UPDATE rollup_seen SET prev_day = @day WHERE kind = @kind AND uid = @uid
                    AND day = (SELECT MIN(day) FROM rollup_seen WHERE kind = @kind AND uid = @uid AND day > @day);
                """, kind, day, uid);
            return true;
        }

        /// <summary>A balance day that arrived after a later one: threaded between its neighbours.</summary>
        public void ThreadBalance(string day, string uid)
        {
            Scalar("""
                UPDATE rollup_balance SET next_day = (SELECT MIN(day) FROM rollup_balance WHERE uid = @uid AND day > @day)
                    WHERE day = @day AND uid = @uid;
                """, "", day, uid);
            Scalar("""
                UPDATE rollup_balance SET next_day = @day WHERE uid = @uid
                    AND day = (SELECT MAX(day) FROM rollup_balance WHERE uid = @uid AND day < @day);
                """, "", day, uid);
        }

        /// <summary>Sets next_day of (day, uid) rows: each row is [day, uid, next day].</summary>
        public void SetNextDays(List<object?[]> rows)
        {
            foreach (var chunk in rows.Chunk(RowsPerStatement))
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                var values = string.Join(", ", chunk.Select((_, r) => $"(@d{r}, @u{r}, @n{r})"));
                for (var r = 0; r < chunk.Length; r++)
                {
                    Store.AddParameter(command, "d" + r, chunk[r][0]);
                    Store.AddParameter(command, "u" + r, chunk[r][1]);
                    Store.AddParameter(command, "n" + r, chunk[r][2]);
                }
                // VALUES columns are column1.. in both engines.
                command.CommandText = $"""
                    UPDATE rollup_balance SET next_day = v.column3 FROM (VALUES {values}) AS v
                    WHERE rollup_balance.day = v.column1 AND rollup_balance.uid = v.column2;
                    """;
                command.ExecuteNonQuery();
            }
        }

        private string? Scalar(string sql, string kind, string day, string uid)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            if (sql.Contains("@kind", StringComparison.Ordinal))
                Store.AddParameter(command, "kind", kind);
            Store.AddParameter(command, "day", day);
            Store.AddParameter(command, "uid", uid);
            return command.ExecuteScalar() is string text ? text : null;
        }

        // Table and column names are this class's constants; every value is a parameter.
        private DbCommand Command(string table, string[] columns, object?[][] rows, string tail)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            var text = new StringBuilder($"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ");
            for (var r = 0; r < rows.Length; r++)
            {
                text.Append(r == 0 ? "(" : ", (");
                for (var c = 0; c < columns.Length; c++)
                {
                    var name = $"p{r}_{c}";
                    text.Append(c == 0 ? "@" : ", @").Append(name);
                    Store.AddParameter(command, name, rows[r][c]);
                }
                text.Append(')');
            }
            command.CommandText = text.Append(' ').Append(tail).Append(';').ToString();
            return command;
        }
    }
}
