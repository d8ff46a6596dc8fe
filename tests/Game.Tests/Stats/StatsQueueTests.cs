/*
 * Tests the persistent queue of unsent statistics events, first alone and then with a sender and a
 * local HTTP backend. The queue keeps its entries as JSON text in Prefs under one key, and the
 * tests read or overwrite that text directly to see what is stored or to plant damage. The backend
 * tests share a fixture that first lets three sends fail with nothing listening, then hands the
 * kept queue over for editing. It stores the edited text, brings the backend up on the same port
 * and sends a fourth event, and the tests compare the backend's listing and the logged errors with
 * what was planted.
 */
using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

public class StatsQueueTests
{
    /// <summary>
    /// A null id leaves the id parameter out altogether, which gives an entry the queue reports
    /// with a null id.
    /// </summary>
    private static StatEntry Entry(string type, string? id)
    {
        var entry = new StatEntry();
        entry.StatParamEntries.Add(new StatParamEntry { key = "type", date = type, postfix = "" });
        if (id != null) entry.StatParamEntries.Add(new StatParamEntry { key = StatsEventSender.EventIdEntryKey, date = id, postfix = "" });
        return entry;
    }

    /// <summary>
    /// Formatting.None matters because the result is compared with the stored text character by
    /// character, so parameter and entry order count too.
    /// </summary>
    private static string Serialized(params StatEntry[] entries) =>
        JsonConvert.SerializeObject(new SavedStatsEvents { Events = entries.ToList() }, Formatting.None);

    [Fact]
    public void ChangesWriteTheStoredTextThroughAndANewEngineReadsThemBack()
    {
        // Both hosts get this one folder, so the second can read what the first left on disk. The
        // random name keeps test runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "statsqueue-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataFolder: folder))
            {
                var queue = StatsQueue.For(host.Engine);
                Assert.Same(queue, StatsQueue.For(host.Engine));
                queue.Add(Entry("a", "1"));
                queue.Add(Entry("b", "2"));
                // Replaces the entry with id 1 where it stands: [a/1, b/2] becomes [a2/1, b/2].
                // Adding c and removing id 2 then leaves [a2/1, c], the order asserted below.
                queue.Put(Entry("a2", "1"));
                queue.Add(Entry("c", null));
                queue.Remove("2");
                Assert.Equal(Serialized(Entry("a2", "1"), Entry("c", null)), Prefs.GetString(StatsQueue.Key));
            }
            using (var host = new HeadlessHost(dataFolder: folder))
            {
                var queue = StatsQueue.For(host.Engine);
                Assert.Equal((2, "1", null), (queue.Count, queue.IdAt(0), queue.IdAt(1)));
                queue.Remove("1");
                // After id 1 is removed, index 0 is the entry without an id. It is edited in place
                // here, and Changed(0) tells the queue, after which it must be found under id 3.
                queue[0].StatParamEntries.Add(new StatParamEntry { key = StatsEventSender.EventIdEntryKey, date = "3", postfix = "" });
                queue.Changed(0);
                Assert.True(queue.Contains("3"));
                queue.Remove("3");
                // Removing the last entry must delete the key, not store an empty list; other
                // tests use the missing key as the sign of an empty queue.
                Assert.False(Prefs.HasKey(StatsQueue.Key));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AValueChangedBehindItsBackIsReadAgainAndADamagedOneDropped()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        host.Engine.Log.MessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        var queue = StatsQueue.For(host.Engine);
        queue.Add(Entry("a", "1"));

        // Written past the queue object, so the same instance has to notice that the text differs
        // and drop its earlier entry.
        Prefs.SetString(StatsQueue.Key, Serialized(Entry("x", "9"), Entry("y", "8")));
        Assert.Equal((2, "9"), (queue.Count, queue.IdAt(0)));
        Prefs.DeleteAll();
        Assert.Equal(0, queue.Count);

        Prefs.SetString(StatsQueue.Key, "{\"Events\":[");
        // Reading the count is what makes the queue parse the truncated text, so it has to come
        // before the checks on the key and the error.
        Assert.Equal(0, queue.Count);
        Assert.False(Prefs.HasKey(StatsQueue.Key));
        Assert.Single(errors, e => e.StartsWith("Damaged stats queue dropped: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept events beside damaged entries of every shape: each damaged one is dropped with one error
    /// naming it when the queue is read, and the real backend then gets every good event once.
    /// </summary>
    [Fact]
    public void DamagedEntriesAreDroppedOneByOneAndTheRealBackendGetsEveryGoodEventOnce()
    {
        using var kept = new ThreeKept();
        var (game, events) = (kept.Game, kept.Events);

        // Copies of a good entry, each damaged one way and named after it.
        JObject Damaged(string type, Action<JArray> damage)
        {
            var copy = CopyAs(events[0], type, Guid.NewGuid().ToString("N"));
            damage((JArray)copy["StatParamEntries"]!);
            return copy;
        }
        // The error texts count from 1 in the final order, so these positions matter: event_a,
        // damaged_null, damaged_empty_key, event_b, event_c, damaged_null_key, damaged_id, 42. The
        // damaged ones are therefore 2, 3, 6, 7 and 8 of 8.
        events.Insert(1, Damaged("damaged_null", p => p.Add(JValue.CreateNull())));
        events.Insert(2, Damaged("damaged_empty_key", p => p.Add(new JObject { ["key"] = "", ["date"] = "x", ["postfix"] = "" })));
        events.Add(Damaged("damaged_null_key", p => p.Add(new JObject { ["key"] = null, ["date"] = "x", ["postfix"] = "" })));
        events.Add(Damaged("damaged_id", p => p.Single(e => (string)e["key"]! == StatsEventSender.EventIdEntryKey)["date"] = "idé"));
        // A bare number has no parameters to take a type or id from, so its error gives only the
        // position.
        events.Add(new JValue(42));

        var received = kept.StoreAndSendWithTheBackendUp(out _);

        // Sorted because arrival order is not under test; an event delivered twice would still
        // lengthen the list and fail.
        Assert.Equal(["event_a", "event_b", "event_c", "event_d"], received.Select(e => (string)e["type"]!).Order());
        var errors = game.Messages(LogType.Error).Where(m => m.StartsWith("Stats queue entry", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, m => m.StartsWith("Stats queue entry 2 of 8 (type damaged_null, id ", StringComparison.Ordinal) && m.EndsWith("dropped: a parameter is null.", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith("Stats queue entry 3 of 8 (type damaged_empty_key", StringComparison.Ordinal) && m.EndsWith("a parameter has no key.", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith("Stats queue entry 6 of 8 (type damaged_null_key", StringComparison.Ordinal) && m.EndsWith("a parameter has no key.", StringComparison.Ordinal));
        Assert.Contains(errors, m => m == "Stats queue entry 7 of 8 (type damaged_id, id idé) dropped: its event id \"idé\" is not plain visible ASCII.");
        Assert.Contains(errors, m => m.StartsWith("Stats queue entry 8 of 8 dropped: it does not read as an entry", StringComparison.Ordinal));
    }

    /// <summary>
    /// An entry the real backend refuses for good (a level_start without "uid") kept among good ones,
    /// then a new event it refuses: each leaves with one error naming it, and every good event
    /// behind the kept one still reaches the backend once.
    /// </summary>
    [Fact]
    public void EventsTheRealBackendRefusesForGoodAreDroppedWithOneErrorAndTheOthersGoOutOnce()
    {
        using var kept = new ThreeKept();
        var (game, events) = (kept.Game, kept.Events);

        // Second oldest: resent after the two newer ones and before the oldest.
        var refusedId = Guid.NewGuid().ToString("N");
        var refused = CopyAs(events[0], "level_start", refusedId);
        ((JArray)refused["StatParamEntries"]!).Add(new JObject { ["key"] = "level", ["date"] = "3", ["postfix"] = "" });
        events.Insert(1, refused);
        kept.StoreAndSendWithTheBackendUp(out var backend);

        var fresh = new ValidatedAnalyticsEvent("level_start");
        fresh.SetLevel(4);
        kept.Sender.SendEvent(fresh);
        // The listing cannot show a refused event, so the wait is on the log: one error from the
        // kept level_start and one from the fresh one.
        game.PumpUntil(() => game.Messages(LogType.Error).Count(m => m.StartsWith("Stats event (type level_start", StringComparison.Ordinal)) == 2);
        game.Host.RunFrames(5, TimeSpan.Zero);

        var received = Listing(game, backend.BaseUrl + "/events?limit=500");
        Assert.Equal(["event_a", "event_b", "event_c", "event_d"], received.Select(e => (string)e["type"]!).Order());
        Assert.False(Prefs.HasKey(StatsQueue.Key));
        // The refusals are the run's only errors: one each.
        var refusals = game.Messages(LogType.Error).ToList();
        Assert.Equal(2, refusals.Count);
        Assert.Equal($"Stats event (type level_start, id {refusedId}) refused by the server (400) and dropped: Got unexpected server responce: Status: BadRequest level_start needs \"uid\"", refusals[0]);
        // The sender chose this event's id, so only its form of 32 hex digits can be checked.
        Assert.Matches("^Stats event \\(type level_start, id [0-9a-f]{32}\\) refused by the server \\(400\\) and dropped: .*level_start needs \"uid\"$", refusals[1]);
    }

    /// <summary>
    /// A sender whose three first events (event_a, event_b, event_c) failed with nothing listening
    /// and are kept; <see cref="Events"/> is the kept queue to edit before it is stored again.
    /// </summary>
    private sealed class ThreeKept : IDisposable
    {
        /// <summary>
        /// Chosen once and used twice: the sender's address is built on it while nothing listens,
        /// and the backend later opens on it, so the sender needs no change.
        /// </summary>
        private readonly int _port = LocalHttpServer.FreePort();
        private readonly JObject _queue;
        private LocalBackend? _backend;

        public ThreeKept()
        {
            var baseUrl = "http://127.0.0.1:" + _port;
            Game = new GameHost(settings: GameSettings.AllAt(baseUrl));
            Sender = new StatsEventSender([], new KelvoManagerV2Facade(new KelvoConfig(baseUrl + "/addlog", "Vexgralvenmoorex"), new EngineHttpConnection()));
            foreach (var type in new[] { "event_a", "event_b", "event_c" })
            {
                var e = new ValidatedAnalyticsEvent(type);
                e.AddLongParameter("session_id", 8, AnalyticsValidationRules.LongPostfixTypeLimit.ui64);
                Sender.SendEvent(e);
            }
            // Waits for the offline mark on all three, not just for three entries, so the snapshot
            // below is taken after every send has failed.
            Game.PumpUntil(() => Types().Count(t => t.Offline) == 3);
            _queue = JObject.Parse(Prefs.GetString(StatsQueue.Key));
        }

        public GameHost Game { get; }

        public StatsEventSender Sender { get; }

        /// <summary>
        /// The array inside the parsed snapshot itself, so edits reach Prefs only when the snapshot
        /// is stored.
        /// </summary>
        public JArray Events => (JArray)_queue["Events"]!;

        /// <summary>
        /// Stores the edited queue, starts the real backend and sends event_d; once the queue is empty
        /// and the backend holds at least four events, what it holds.
        /// </summary>
        public JArray StoreAndSendWithTheBackendUp(out LocalBackend backend)
        {
            Prefs.SetString(StatsQueue.Key, _queue.ToString(Formatting.None));
            // The extra local is there because a lambda cannot capture an out parameter.
            var started = backend = _backend = new LocalBackend(_port);
            Sender.SendEvent(new ValidatedAnalyticsEvent("event_d"));
            JArray received = [];
            Game.PumpUntil(() =>
            {
                received = Listing(Game, started.BaseUrl + "/events?limit=500");
                // Both halves are needed: four events may have arrived while a refused one is
                // still kept.
                return received.Count >= 4 && !Prefs.HasKey(StatsQueue.Key);
            });
            // A few more frames give a repeated send the chance to show up in the final listing.
            Game.Host.RunFrames(5, TimeSpan.Zero);
            return Listing(Game, started.BaseUrl + "/events?limit=500");
        }

        public void Dispose()
        {
            _backend?.Dispose();
            Game.Dispose();
        }
    }

    /// <summary>A copy of a kept entry under another type and id.</summary>
    private static JObject CopyAs(JToken entry, string type, string id)
    {
        // Cloned so that changing the type and id leaves the kept entry alone. The entry must hold
        // exactly one parameter of each, or Single throws.
        var copy = (JObject)entry.DeepClone();
        var parameters = (JArray)copy["StatParamEntries"]!;
        parameters.Single(p => (string)p["key"]! == "type")["date"] = type;
        parameters.Single(p => (string)p["key"]! == StatsEventSender.EventIdEntryKey)["date"] = id;
        return copy;
    }

    /// <summary>The kept events' types, and whether each failed its send.</summary>
    private static List<(string Type, bool Offline)> Types()
    {
        // With no key nothing is kept yet, and the empty list lets a polling caller go on waiting.
        if (!Prefs.HasKey(StatsQueue.Key)) return [];
        return JObject.Parse(Prefs.GetString(StatsQueue.Key))["Events"]!
            .Select(e => e["StatParamEntries"]!.ToDictionary(p => (string)p["key"]!, p => (string?)p["date"]))
            .Select(d => (d["type"]!, d.GetValueOrDefault("user_status") == "offline")).ToList();
    }

    /// <summary>
    /// Frames must be pumped for the request to finish, so this also advances the game, even when
    /// called inside another wait's condition.
    /// </summary>
    private static JArray Listing(GameHost game, string url)
    {
        var request = EngineWebRequest.Get(url).Send();
        game.PumpUntil(() => request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        return JArray.Parse(request.Text!);
    }
}
