/*
 * Simulates players day by day and stores the events their play would have produced. Run reads the
 * options, opens the store and hands it to WriteTo, which for each day adds new players, lets the
 * active ones play through PlayDay, sorts the day's events by time and passes them to Write for
 * one commit. PlayDay, Attempt and Earn pass a clock along, taking a time and moving it forward,
 * while Add turns each step into JSON. Player objects live for the whole run, so level, balance
 * and last visit carry over between days. Nothing here calls EventRules.Check, so the member names
 * and values built below must keep those rules by themselves.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Npgsql;

namespace Backend;

/// <summary>
/// Writes made-up but plausible players' histories straight into a store, as the game would
/// have sent them over days: installs every day, returns that thin out with time, sessions of
/// level attempts that get harder, coins earned and spent. Events go in by COPY on PostgreSQL
/// and in batched inserts on SQLite, a day at a time, each day's rollups in the same
/// transaction, so a store of millions of events is made in minutes and the dashboard reads it
/// as it would the real thing.
///
///   dotnet backend/bin/Release/net10.0/Backend.dll generate --events 1000000 [--days 60]
///       [--seed 1] [--data DIR | --store CONNECTION]
/// </summary>
public sealed class HistoryGenerator
{
    public const string Mode = "generate";

    /// <summary>
    /// Indexed by level - 1 in Attempt; a name added here also moves the level at which the "seed-"
    /// layouts begin.
    /// </summary>
    private static readonly string[] Layouts = ["Tutorial", "Bridge", "Docks", "Rooftops", "Tunnel", "Harbour", "Factory", "Tower"];

    /// <summary>
    /// One generator feeds every draw in sequence, so adding, removing or reordering a draw changes
    /// all that follows for a given seed. Uids come from Guid.NewGuid and differ between runs even
    /// with the same seed.
    /// </summary>
    private readonly Random _random;
    private readonly int _days;
    /// <summary>
    /// Average installs a day, from integer division: 1,000,000 events over 60 days give 16,666,
    /// and dividing by 98 gives 170. It is at least 1, and days must not be zero or the division
    /// throws.
    /// </summary>
    private readonly int _installsPerDay;
    private readonly DateTime _firstDay;
    /// <summary>
    /// Next row id to hand out; WriteTo sets it from the table before the first Write, which then
    /// advances it for each row.
    /// </summary>
    private long _nextId;
    private long _eventIdCounter;

    /// <param name="events">About how many events to write in all.</param>
    /// <param name="lastDay">The last day of the histories (UTC); they start days - 1 days before it.</param>
    public HistoryGenerator(long events, int days, DateTime lastDay, int seed)
    {
        _random = new Random(seed);
        _days = days;
        // Both ends count: with 60 days the first is 59 days before lastDay. Cutting to midnight
        // matters, as PlayDay compares dates with this value and IsActive counts whole days from
        // it.
        _firstDay = lastDay.Date.AddDays(1 - days);
        // A player sends about 110 events over a life of these histories (measured on this model).
        _installsPerDay = (int)Math.Max(1, events / days / 98);
    }

    /// <summary>Events written so far.</summary>
    public long Written { get; private set; }

    /// <summary>
    /// Starts at index 1 because the first argument is the mode word. An option without a value
    /// after it, or one not known here, goes to the configuration instead; a value that is not a
    /// number throws.
    /// </summary>
    public static int Run(string[] args)
    {
        long events = 1_000_000;
        var days = 60;
        var seed = 1;
        var rest = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--events" when i + 1 < args.Length: events = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--days" when i + 1 < args.Length: days = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: rest.Add(args[i]); break;
            }
        }
        // The command line is added last, so --data and --store win over the environment
        // variables.
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables("RAILBACKEND_")
            .AddCommandLine([.. rest], new Dictionary<string, string> { ["--data"] = "Data", ["--store"] = "Store" })
            .Build();
        var settings = BackendSettings.From(configuration);
        Directory.CreateDirectory(settings.DataDir);
        using var store = settings.PostgresStore is { } postgres ? new Store(new PostgresDatabase(postgres)) : new Store(settings.DatabasePath);
        var generator = new HistoryGenerator(events, days, DateTime.UtcNow.Date, seed);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        generator.WriteTo(store.Database, day => Console.Out.WriteLine($"{day}: {generator.Written} events, {clock.Elapsed.TotalSeconds:F0} s"));
        Console.Out.WriteLine($"wrote {generator.Written} events in {clock.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>Writes every day's events, oldest day first; progress hears each finished day.</summary>
    public void WriteTo(StoreDatabase database, Action<string>? progress = null)
    {
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            // COALESCE turns the null of an empty table into 0, making the first id 1. The maximum
            // is read once, so nothing else may insert events while the run lasts.
            command.CommandText = "SELECT COALESCE(MAX(id), 0) FROM events;";
            _nextId = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) + 1;
        }
        var players = new List<Player>();
        for (var d = 0; d < _days; d++)
        {
            var day = _firstDay.AddDays(d);
            // Varies the day's installs between 0.75 and 1.25 times the average, rounded down: 170
            // gives 127 to 212, and an average of 1 gives 0 or 1.
            var installs = (int)Math.Max(0, _installsPerDay * (0.75 + 0.5 * _random.NextDouble()));
            for (var i = 0; i < installs; i++)
                players.Add(new Player(Guid.NewGuid().ToString("N"), day, 0.35 + 0.6 * _random.NextDouble()));
            var events = new List<(DateTime At, string Type, string Json)>();
            foreach (var player in players)
            {
                // Must be called once per player and day, since IsActive draws numbers and may
                // retire the player for good.
                if (player.IsActive(day, _random))
                    PlayDay(player, day, events);
            }
            // Events were added player by player; sorting makes row ids rise with receive time
            // across players. The sort is not stable, so events with equal times may swap.
            events.Sort((a, b) => a.At.CompareTo(b.At));
            Write(database, events);
            progress?.Invoke(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
    }

    private void Write(StoreDatabase database, List<(DateTime At, string Type, string Json)> events)
    {
        if (events.Count == 0)
            return;
        // ToList is essential: the projection advances _nextId and _eventIdCounter, and a lazy
        // query would give new ids at each of the several passes over rows below. The fixed-width
        // time keeps the day in its first ten characters, which the partition step cuts out.
        var rows = events.Select(e => (Id: _nextId++, Received: e.At.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            e.Type, e.Json, EventId: "gen-" + (++_eventIdCounter).ToString(CultureInfo.InvariantCulture))).ToList();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        if (connection is NpgsqlConnection postgres)
        {
            // The days the histories cover, made as the backend makes the coming ones.
            foreach (var day in rows.Select(r => r.Received[..10]).Distinct())
                StoreDatabase.Execute(connection, transaction, PostgresDatabase.PartitionSql(DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture)));
            // The import runs inside the connection's open transaction. Values must follow the
            // column list in order and type, and the block must end before the connection can take
            // another command.
            using (var copy = postgres.BeginBinaryImport("COPY events (id, received_utc, event_type, raw_json, event_id) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in rows)
                {
                    copy.StartRow();
                    copy.Write(row.Id, NpgsqlTypes.NpgsqlDbType.Bigint);
                    copy.Write(row.Received, NpgsqlTypes.NpgsqlDbType.Text);
                    copy.Write(row.Type, NpgsqlTypes.NpgsqlDbType.Text);
                    copy.Write(row.Json, NpgsqlTypes.NpgsqlDbType.Text);
                    copy.Write(row.EventId, NpgsqlTypes.NpgsqlDbType.Text);
                }
                // Without Complete, disposing the importer cancels the copy and no rows arrive.
                copy.Complete();
            }
            // The repeat check's side table of a partitioned events table.
            using (var ids = postgres.BeginBinaryImport("COPY event_ids (event_id, id) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in rows)
                {
                    ids.StartRow();
                    ids.Write(row.EventId, NpgsqlTypes.NpgsqlDbType.Text);
                    ids.Write(row.Id, NpgsqlTypes.NpgsqlDbType.Bigint);
                }
                ids.Complete();
            }

            // Rows came with explicit ids, which do not advance the sequence; without this the
            // next insert that takes its id from it would collide with a generated row.
            StoreDatabase.Execute(connection, transaction, "SELECT setval(pg_get_serial_sequence('events', 'id'), (SELECT MAX(id) FROM events));");
        }
        else
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO events (id, received_utc, event_type, raw_json, event_id) VALUES (@id, @received, @type, @raw, @eventId);";
            // ToArray runs the projection at once, which is what adds the parameters to the
            // command before Prepare. The loop below fills them by position, so this name order
            // and the indexes must change together.
            var parameters = new[] { "id", "received", "type", "raw", "eventId" }.Select(name =>
            {
                var p = insert.CreateParameter();
                p.ParameterName = "@" + name;
                insert.Parameters.Add(p);
                return p;
            }).ToArray();
            insert.Prepare();
            foreach (var row in rows)
            {
                parameters[0].Value = row.Id;
                parameters[1].Value = row.Received;
                parameters[2].Value = row.Type;
                parameters[3].Value = row.Json;
                parameters[4].Value = row.EventId;
                insert.ExecuteNonQuery();
            }
        }
        // Facts are read back from the very JSON that was stored, so the rollups are built from
        // what the rows hold.
        Rollups.Apply(connection, transaction, [.. rows.Select(r => EventFacts.From(r.Id, r.Received, r.Type, r.Json))]);
        transaction.Commit();
        Written += rows.Count;
    }

    /// <summary>
    /// Plays one to three sessions, the first starting between 06:00 and 20:00. The loop stops once
    /// the next start falls on another day, but a session already begun may run past midnight,
    /// which is why Write looks for more than one day among its rows.
    /// </summary>
    private void PlayDay(Player player, DateTime day, List<(DateTime, string, string)> events)
    {
        var sessions = 1 + (_random.NextDouble() < 0.45 ? 1 : 0) + (_random.NextDouble() < 0.15 ? 1 : 0);
        var at = day.AddSeconds(_random.Next(6 * 3600, 20 * 3600));
        for (var s = 0; s < sessions && at.Date == day; s++)
        {
            var sessionStart = at;
            player.Session++;
            // The first session opens with a closing event for session 0 and a registration, all
            // at one time; with no earlier visit, last_visit is the current time.
            if (player.Session == 1)
            {
                Add(events, player, at, "session_end", $",\"session_id/ui64\":0,\"session_duration/ui64\":0");
                Add(events, player, at, "session_start", $",\"last_visit/datetime\":\"{Unix(at)}\",\"session_id/ui64\":1");
                Add(events, player, at, "registration", "");
            }
            else
                Add(events, player, at, "session_start", $",\"last_visit/datetime\":\"{Unix(player.LastSeen)}\",\"session_id/ui64\":{player.Session}");
            var attempts = 2 + _random.Next(7);
            for (var a = 0; a < attempts; a++)
                at = Attempt(player, at, events);
            if (_random.NextDouble() < 0.3)
                at = Earn(player, at, events, "gift", 20 + _random.Next(30));
            if (player.Balance >= player.SkinPrice && _random.NextDouble() < 0.5)
            {
                at = at.AddSeconds(5 + _random.Next(20));
                var price = player.SkinPrice;
                player.Balance -= price;
                // Raised before the item is named, so the first skin costs 500, moves the price to
                // 750 and is called skin_3.
                player.SkinPrice += 250;
                Add(events, player, at, "coins_spent", $",\"coins/ui32\":{price},\"sink/pd16\":\"skin\",\"currency_soft/i64\":{player.Balance}");
                Add(events, player, at, "purchase", $",\"item/pd16\":\"skin_{player.SkinPrice / 250}\",\"coins/ui32\":{price}");
            }
            // Kept for the next session's last_visit, which may be days later.
            player.LastSeen = at;
            Add(events, player, at, "session_end", $",\"session_id/ui64\":{player.Session},\"session_duration/ui64\":{(long)(at - sessionStart).TotalSeconds}");
            at = at.AddSeconds(1800 + _random.Next(4 * 3600));
        }
    }

    private DateTime Attempt(Player player, DateTime at, List<(DateTime, string, string)> events)
    {
        // Copied before the outcome changes the player, so the start and end events name the same
        // level and attempt.
        var level = player.Level;
        var attempt = player.Attempt;
        // Beyond the named layouts the name is computed from the level alone, so all players share
        // it: level 9 gives 9 * 7919 = 71271, "seed-71271".
        var layout = level <= Layouts.Length ? Layouts[level - 1] : "seed-" + (level * 7919 % 100000).ToString(CultureInfo.InvariantCulture);
        var common = $",\"level\":{level},\"layout/s\":\"{layout}\",\"attempt/ui32\":{attempt}";
        at = at.AddSeconds(3 + _random.Next(10));
        Add(events, player, at, "level_start", common);
        // Every few levels is a harder one; skill and earlier tries help.
        var difficulty = Math.Min(0.85, 0.1 + 0.012 * level + (level % 5 == 0 ? 0.2 : 0));
        // Skill 0.5 on level 5 meets difficulty 0.1 + 0.06 + 0.2 = 0.36, so the first try passes
        // with 0.34 and the third with 0.54. The clamp keeps both winning and losing possible.
        var pass = Math.Clamp(player.Skill - difficulty + 0.1 * (attempt - 1) + 0.2, 0.05, 0.97);
        var won = _random.NextDouble() < pass;
        // Skipping needs a lost third or later try; it moves the player on a level like a win, but
        // earns no level reward.
        var skipped = !won && attempt >= 3 && _random.NextDouble() < 0.3;
        var duration = won ? 35 + _random.Next(50) : 10 + _random.Next(50);
        at = at.AddSeconds(duration);
        var coins = _random.Next(4, 25);
        var kills = _random.Next(3, 15);
        // The duration is drawn in seconds and sent in milliseconds; a lost attempt reports half
        // its coins, rounded down.
        var outcome = $",\"duration/ui32\":{duration * 1000 + _random.Next(1000)},\"coins/ui32\":{(won ? coins : coins / 2)},\"kills/ui32\":{kills},\"health_left/ui32\":{(won ? _random.Next(1, 6) : 0)},\"rescued/ui32\":{_random.Next(0, 3)}";
        Add(events, player, at, won ? "level_win" : skipped ? "level_skip" : "level_fail", common + outcome);
        if (won || skipped)
        {
            player.Level++;
            player.Attempt = 1;
        }
        else
            player.Attempt++;
        if (won)
        {
            at = Earn(player, at, events, "level_reward", 40 + coins);
            if (_random.NextDouble() < 0.25)
                at = Earn(player, at, events, "multiplier", 40 + coins);
        }
        else if (skipped && player.Balance >= 50)
        {
            // Checked above to keep the balance from going negative; a player with fewer than 50
            // coins still skips, with no coins_spent event.
            player.Balance -= 50;
            Add(events, player, at, "coins_spent", $",\"coins/ui32\":50,\"sink/pd16\":\"skip\",\"currency_soft/i64\":{player.Balance}");
        }
        if (_random.NextDouble() < 0.05)
            at = Earn(player, at, events, "chest", 100);
        return at;
    }

    private DateTime Earn(Player player, DateTime at, List<(DateTime, string, string)> events, string source, int coins)
    {
        // Moves at least one second on, so no two balances of a player share a receive time and
        // the latest one is clear whatever the sort does with ties.
        at = at.AddSeconds(1 + _random.Next(5));
        player.Balance += coins;
        Add(events, player, at, "coins_earned", $",\"coins/ui32\":{coins},\"source/pd16\":\"{source}\",\"currency_soft/i64\":{player.Balance}");
        return at;
    }

    // The game's form: type and v first, the event's own members, then the required and common ones.
    private static void Add(List<(DateTime, string, string)> events, Player player, DateTime at, string type, string members)
    {
        // Text goes in unescaped, so members must be empty or begin with a comma and hold finished
        // JSON. The visit count is the player's Session at this moment, so PlayDay raises it
        // before adding events.
        var json = new StringBuilder(420)
            .Append("{\"type\":\"").Append(type).Append("\",\"v\":\"2\"").Append(members)
            .Append(",\"user_status/pd8\":\"online\",\"project\":\"Vexgralvenmoorex\",\"version/pd16\":\"1.0\",\"env/pd32\":\"Desktop\"")
            .Append(",\"uid\":\"").Append(player.Uid).Append("\",\"advertising_id/s\":\"empty\",\"payer/pd8\":\"0\",\"cash_paid/m1\":\"0.0\"")
            .Append(",\"regdate\":\"").Append(player.RegDate).Append("\",\"visits\":").Append(player.Session)
            .Append(",\"last_played_level_name/pd16\":\"0\",\"last_played_level_id/ui32\":0}");
        events.Add((at, type, json.ToString()));
    }

    /// <summary>
    /// The zero offset reads the time as UTC; a DateTime of local kind would throw wherever the
    /// local offset is not zero.
    /// </summary>
    private static string Unix(DateTime at) => new DateTimeOffset(at, TimeSpan.Zero).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    private sealed class Player(string uid, DateTime installDay, double skill)
    {
        public string Uid { get; } = uid;

        /// <summary>
        /// Sent with every event of the player; at 07:00 UTC its date is the install day, which
        /// EventFacts reads back as RegDay.
        /// </summary>
        public string RegDate { get; } = Unix(installDay.AddHours(7));

        public double Skill { get; } = skill;

        public int Session { get; set; }

        public int Level { get; set; } = 1;

        public int Attempt { get; set; } = 1;

        public long Balance { get; set; }

        public long SkinPrice { get; set; } = 500;

        public DateTime LastSeen { get; set; }

        /// <summary>Plays on the install day; after it, less often as days pass, and some stop for good.</summary>
        public bool IsActive(DateTime day, Random random)
        {
            var age = (day - installDay).TotalDays;
            if (age < 0 || _gone)
                return false;
            // Returns before the formula below, where an age of 0 under a negative power would
            // give infinity.
            if (age == 0)
                return true;
            if (random.NextDouble() < 0.04)
                _gone = true;
            // With skill 0.5 the chance is about 0.38 a day after install and 0.16 after a week.
            return !_gone && random.NextDouble() < 0.42 * Math.Pow(age, -0.45) * (0.6 + 0.6 * Skill);
        }

        private bool _gone;
    }
}
