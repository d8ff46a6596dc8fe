using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

public class StatsEventSenderTests
{
    private const string QueueKey = "notsendedevents";

    /// <summary>A server whose event endpoint refuses while <see cref="Refuse"/> is set; the log endpoint always accepts.</summary>
    private sealed class SwitchableServer : IDisposable
    {
        public volatile bool Refuse;

        public SwitchableServer() => Server = new LocalHttpServer
        {
            Respond = r => r.Path == "/event" && Refuse ? (503, "down") : (200, "success"),
        };

        public LocalHttpServer Server { get; }

        public void Dispose() => Server.Dispose();
    }

    private static StatsEventSender MakeSender(string baseUrl) =>
        new([], new KelvoManagerV2Facade(new KelvoConfig(baseUrl + "/addlog", "Vexgralvenmoorex"), new EngineHttpConnection()));

    private static ValidatedAnalyticsEvent Event(string type)
    {
        var e = new ValidatedAnalyticsEvent(type);
        e.AddLongParameter("session_id", 8, AnalyticsValidationRules.LongPostfixTypeLimit.ui64);
        return e;
    }

    private static int Queued() => Prefs.HasKey(QueueKey) ? JObject.Parse(Prefs.GetString(QueueKey))["Events"]!.Count() : 0;

    /// <summary>Kept entries whose send failed (marked offline); an entry on its way is still online.</summary>
    private static int Failed() => !Prefs.HasKey(QueueKey) ? 0 : JObject.Parse(Prefs.GetString(QueueKey))["Events"]!
        .Count(e => e["StatParamEntries"]!.Any(p => (string)p["key"]! == "user_status" && (string)p["date"]! == "offline"));

    [Fact]
    public void KeptEventsGoOutNewestFirstAfterTheNextSuccessEvenAfterARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "resend-" + Guid.NewGuid().ToString("N"));
        using var server = new SwitchableServer { Refuse = true };
        var failedAt = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        try
        {
            using (var game = new GameHost(failedAt, dataFolder: folder, settings: GameSettings.AllAt(server.Server.BaseUrl)))
            {
                var sender = MakeSender(server.Server.BaseUrl);
                foreach (var (type, count) in new[] { ("event_a", 1), ("event_b", 2), ("event_c", 3) })
                {
                    sender.SendEvent(Event(type));
                    game.PumpUntil(() => Failed() == count);
                }
                var first = JObject.Parse(Prefs.GetString(QueueKey))["Events"]![0]!["StatParamEntries"]!;
                Assert.Equal(new JObject { ["key"] = "type", ["date"] = "event_a", ["postfix"] = "" }, first[0]);
                Assert.Contains(first, p => (string)p["key"]! == "session_id" && (string)p["date"]! == "8" && (string)p["postfix"]! == "/ui64");
                Assert.Contains(first, p => (string)p["key"]! == "user_status" && (string)p["date"]! == "offline");
                Assert.Contains(first, p => (string)p["key"]! == "date" && (string)p["date"]! == failedAt.ToUnixTimeSeconds().ToString());
            }

            server.Refuse = false;
            using (var game = new GameHost(failedAt.AddHours(1), dataFolder: folder, settings: GameSettings.AllAt(server.Server.BaseUrl)))
            {
                var sender = MakeSender(server.Server.BaseUrl);
                sender.SendEvent(Event("event_d"));
                game.PumpUntil(() => !Prefs.HasKey(QueueKey));
            }

            var accepted = server.Server.Received.Where(r => r.Path == "/event").Skip(3)
                .Select(r => (JObject)JArray.Parse(r.Body).Single()).ToList();
            Assert.Equal(["event_d", "event_c", "event_b", "event_a"], accepted.Select(e => e.Type()));
            foreach (var resent in accepted.Skip(1))
            {
                foreach (var required in new[] { "project", "version", "env" })
                    Assert.Single(resent.Properties(), p => p.Name == required || p.Name.StartsWith(required + "/"));
                Assert.Equal("offline", (string)resent["user_status/pd8"]!);
                // The queue keeps text; the resend gives the number back its JSON kind.
                Assert.Equal(JTokenType.Integer, resent["session_id/ui64"]!.Type);
                Assert.Equal(8, (long)resent["session_id/ui64"]!);
                Assert.Equal(failedAt.ToUnixTimeSeconds().ToString(), (string)resent["date"]!);
            }
            Assert.Equal("online", (string)accepted[0]["user_status/pd8"]!);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Id(ReceivedRequest r) => Assert.IsType<string>(r.Header("X-Event-Id"));

    [Fact]
    public void AnEventOnItsWayWhenTheGameEndsIsKeptAndResentUnderItsIdAtTheNextStart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "inflight-" + Guid.NewGuid().ToString("N"));
        // The first server stores nothing it can answer for: it never answers.
        using var silent = new LocalHttpServer(r => r.Path == "/event" ? new Answer { Hang = true } : new Answer(200, "success"));
        using var server = new SwitchableServer();
        try
        {
            using (var game = new GameHost(dataFolder: folder, settings: GameSettings.AllAt(silent.BaseUrl)))
            {
                MakeSender(silent.BaseUrl).SendEvent(Event("event_a"));
                Assert.Equal(1, Queued());
                game.PumpUntil(() => silent.Received.Any(r => r.Path == "/event"));
                game.Host.RunFrames(10, TimeSpan.FromSeconds(0.1));
            }

            using (var game = new GameHost(dataFolder: folder, settings: GameSettings.AllAt(server.Server.BaseUrl)))
            {
                MakeSender(server.Server.BaseUrl).SendEvent(Event("event_b"));
                game.PumpUntil(() => !Prefs.HasKey(QueueKey));
            }

            var first = Assert.Single(silent.Received, r => r.Path == "/event");
            var posts = server.Server.Received.Where(r => r.Path == "/event").ToList();
            Assert.Equal(["event_b", "event_a"], posts.Select(r => ((JObject)JArray.Parse(r.Body).Single()).Type()));
            Assert.Equal(Id(first), Id(posts[1]));
            Assert.NotEqual(Id(posts[0]), Id(posts[1]));
            // The id travels in the header only; the body is the event as before.
            Assert.Equal(first.Body.Replace("\"user_status/pd8\":\"online\"", ""), posts[1].Body.Replace("\"user_status/pd8\":\"online\"", ""));
            Assert.DoesNotContain("X-Event-Id", posts[1].Body);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ASendTheServerNeverAnswersTimesOutOnTheClockAndItsEventIsKeptForAResend()
    {
        using var silent = new LocalHttpServer(r => r.Path == "/event" ? new Answer { Hang = true } : new Answer(200, "success"));
        using var game = new GameHost(settings: GameSettings.AllAt(silent.BaseUrl));
        MakeSender(silent.BaseUrl).SendEvent(Event("event_a"));
        game.PumpUntil(() => silent.Received.Any(r => r.Path == "/event"));

        game.Host.RunFor(TimeSpan.FromSeconds(GameSettings.DefaultSendTimeoutSeconds - 1), TimeSpan.FromSeconds(0.5));
        game.Host.RunFrames(3, TimeSpan.Zero);
        Assert.Equal((1, 0), (Queued(), Failed()));

        game.Host.Frame(TimeSpan.FromSeconds(1));
        game.PumpUntil(() => Failed() == 1);
        Assert.Equal(1, Queued());
    }

    [Fact]
    public void AFailedSendAndItsResendCarryOneIdAndAnAcknowledgedEventLeavesTheQueue()
    {
        using var server = new SwitchableServer { Refuse = true };
        using var game = new GameHost(settings: GameSettings.AllAt(server.Server.BaseUrl));
        var sender = MakeSender(server.Server.BaseUrl);
        sender.SendEvent(Event("event_a"));
        game.PumpUntil(() => Failed() == 1);

        server.Refuse = false;
        sender.SendEvent(Event("event_b"));
        game.PumpUntil(() => !Prefs.HasKey(QueueKey));

        var posts = server.Server.Received.Where(r => r.Path == "/event").ToList();
        Assert.Equal(3, posts.Count);
        Assert.Equal(Id(posts[0]), Id(posts[2]));
        Assert.Equal(3, posts.Select(Id).Distinct().Count() + 1);
    }

    /// <summary>A 4xx is a refusal for good, except a time-out and too many requests, which may pass later like a 5xx.</summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(403, true)]
    [InlineData(404, true)]
    [InlineData(422, true)]
    [InlineData(408, false)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void AnEventRefusedForGoodIsDroppedAndOneThatMayPassLaterIsKept(int status, bool dropped)
    {
        using var server = new LocalHttpServer(r => r.Path == "/event" ? new Answer(status, "no") : new Answer(200, "success"));
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        MakeSender(server.BaseUrl).SendEvent(Event("event_a"));
        game.PumpUntil(() => server.Received.Any(r => r.Path == "/event") && (!Prefs.HasKey(QueueKey) || Failed() == 1));
        game.Host.RunFrames(3, TimeSpan.Zero);

        Assert.Equal(dropped ? 0 : 1, Failed());
        var refusals = game.Messages(LogType.Error).Where(m => m.StartsWith("Stats event (type event_a, id ", StringComparison.Ordinal)).ToList();
        if (!dropped) Assert.Empty(refusals);
        else Assert.EndsWith($") refused by the server ({status}) and dropped: Got unexpected server responce: Status: {HttpUtils.StatusCodeName(status)} no", Assert.Single(refusals));
    }

    [Fact]
    public void FailedResendStopsTheChainUntilTheNextSuccess()
    {
        using var server = new SwitchableServer { Refuse = true };
        using var game = new GameHost(settings: GameSettings.AllAt(server.Server.BaseUrl));
        var sender = MakeSender(server.Server.BaseUrl);
        sender.SendEvent(Event("event_a"));
        game.PumpUntil(() => Failed() == 1);
        sender.SendEvent(Event("event_b"));
        game.PumpUntil(() => Failed() == 2);

        // Nothing new succeeded: an explicit resend attempt fails and keeps both.
        var before = server.Server.Events().Count;
        sender.TryResendEvents();
        game.PumpUntil(() => server.Server.Events().Count == before + 1 && server.Server.Logs().Count >= 3);
        game.Host.RunFrames(3, TimeSpan.Zero);
        Assert.Equal(2, Queued());

        server.Refuse = false;
        sender.SendEvent(Event("event_c"));
        game.PumpUntil(() => !Prefs.HasKey(QueueKey));
        Assert.Equal(["event_c", "event_b", "event_a"], server.Server.Events().Skip(before + 1).Select(e => e.Type()));
    }

    [Fact]
    public void SendsSucceedingTogetherResendEveryKeptEventExactlyOnce()
    {
        using var server = new SwitchableServer { Refuse = true };
        using var game = new GameHost(settings: GameSettings.AllAt(server.Server.BaseUrl));
        var sender = MakeSender(server.Server.BaseUrl);
        foreach (var (type, count) in new[] { ("event_a", 1), ("event_b", 2), ("event_c", 3) })
        {
            sender.SendEvent(Event(type));
            game.PumpUntil(() => Failed() == count);
        }
        var failures = server.Server.Events().Count;

        server.Refuse = false;
        sender.SendEvent(Event("event_d"));
        sender.SendEvent(Event("event_e"));
        sender.SendEvent(Event("event_f"));
        game.PumpUntil(() => !Prefs.HasKey(QueueKey));
        game.Host.RunFrames(5, TimeSpan.Zero);

        var accepted = server.Server.Events().Skip(failures).Select(e => e.Type()).ToList();
        Assert.Equal(["event_a", "event_b", "event_c", "event_d", "event_e", "event_f"], accepted.Order());
        Assert.Equal(["event_c", "event_b", "event_a"], accepted.Where(t => t is "event_a" or "event_b" or "event_c"));
    }

    [Fact]
    public void AQueueThatWouldOutgrowTheStoreDropsItsOldestEventsAndKeepsTheNewOne()
    {
        using var server = new SwitchableServer { Refuse = true };
        using var game = new GameHost(settings: GameSettings.AllAt(server.Server.BaseUrl));
        // A queue just under the store's limit for one value.
        var entries = new JArray();
        var filler = new string('x', 1000);
        var size = 0;
        for (var i = 0; size < PrefsStore.MaxValueBytes - 1200; i++)
        {
            var entry = new JObject { ["StatParamEntries"] = new JArray(
                new JObject { ["key"] = "type", ["date"] = "old_" + i, ["postfix"] = "" },
                new JObject { ["key"] = "filler", ["date"] = filler, ["postfix"] = "/s" }) };
            entries.Add(entry);
            size += entry.ToString(Newtonsoft.Json.Formatting.None).Length + 1;
        }
        var before = entries.Count;
        Prefs.SetString(QueueKey, new JObject { ["Events"] = entries }.ToString(Newtonsoft.Json.Formatting.None));

        MakeSender(server.Server.BaseUrl).SendEvent(Event("event_new"));
        game.PumpUntil(() => Failed() == 1);

        var text = Prefs.GetString(QueueKey);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(text) <= PrefsStore.MaxValueBytes);
        var types = JObject.Parse(text)["Events"]!.Select(e => (string)e["StatParamEntries"]![0]!["date"]!).ToList();
        Assert.Equal("event_new", types[^1]);
        Assert.Equal("old_" + (before - 1), types[^2]);
        var dropped = before + 1 - types.Count;
        Assert.InRange(dropped, 1, before / 10 + 1);
        Assert.Equal("old_" + dropped, types[0]);
        Assert.Contains($"The stats queue outgrew the prefs store; its {dropped} oldest events were dropped.", game.Messages(LogType.Error));
    }
}
