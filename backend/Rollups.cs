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
        CREATE TABLE rollup_player (uid {text} PRIMARY KEY, install_day {text} NOT NULL);
        CREATE TABLE rollup_seen (kind {text} NOT NULL, day {text} NOT NULL, uid {text} NOT NULL, PRIMARY KEY (kind, day, uid));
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
            PRIMARY KEY (day, uid));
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
        var installs = sql.Lookup("SELECT uid, install_day FROM rollup_player WHERE uid IN ({0});", firstOfPlayer.Keys);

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
        var retention = new Counter<(string, int)>(1);
        foreach (var row in sql.InsertNew("rollup_seen", ["kind", "day", "uid"], seen.Select(s => new object?[] { s.Item1, s.Item2, s.Item3 })))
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
        sql.Latest(balances.Select(b => new object?[] { b.Key.Item1, b.Key.Item2, b.Value.Balance, b.Value.At }));
    }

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

        /// <summary>Text to text for keys given as a list: one IN list per chunk.</summary>
        public Dictionary<string, string> Lookup(string sql, IEnumerable<string> keys)
        {
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var chunk in keys.Chunk(RowsPerStatement))
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = string.Format(CultureInfo.InvariantCulture, sql, string.Join(", ", chunk.Select((_, i) => "@k" + i)));
                for (var i = 0; i < chunk.Length; i++)
                    Store.AddParameter(command, "k" + i, chunk[i]);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    found[reader.GetString(0)] = reader.GetString(1);
            }
            return found;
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
