using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

public class LocalBackendTests
{
    /// <summary>A listing of the backend, read through the engine's own web request.</summary>
    private static JArray Listing(GameHost game, string url)
    {
        var request = EngineWebRequest.Get(url).Send();
        game.PumpUntil(() => request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        return JArray.Parse(request.Text!);
    }

    [Fact]
    public void TheRealBackendServesTheBuiltInCollectionAndItIsTaken()
    {
        using var backend = new LocalBackend();
        using var game = new GameHost(settings: GameSettings.AllAt(backend.BaseUrl));
        var service = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        service.Init(false);

        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != Halvorn.GameCore.BriskTasks.BriskTaskStatus.Pending);

        Assert.Equal(Halvorn.GameCore.BriskTasks.BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(ConfigCollections.BuiltIn, Prefs.GetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
    }

    [Fact]
    public void FirstStartEventsAndAForwardedWarningReachTheRealBackend()
    {
        using var backend = new LocalBackend();
        using var game = new GameHost(settings: GameSettings.AllAt(backend.BaseUrl));
        game.Host.Scene("LobbyScene", _ => new GameObject("Logic").AddComponent<FixtureSceneLogic>());
        game.Host.LoadScene("LobbyScene");
        game.Engine.Log.LogWarning("backend check");

        JArray events = [], logs = [];
        game.PumpUntil(() =>
        {
            events = Listing(game, backend.BaseUrl + "/events");
            logs = Listing(game, backend.BaseUrl + "/logs");
            return events.Count >= 3 && logs.Count >= 1;
        });

        Assert.Equal(["registration", "session_end", "session_start"], events.Select(e => (string)e["type"]!).Order());
        var log = Assert.Single(logs, l => ((string)l["log"]!).Contains("backend check"));
        Assert.Equal("Warning", (string)log["type"]!);
        Assert.StartsWith("type:Warning cond:backend check trace:", (string)log["log"]!);
    }

    [Fact]
    public void EventsKeptWhileTheBackendIsDownGoOutOnceAfterTheNextSuccessfulSend()
    {
        var port = LocalHttpServer.FreePort();
        var baseUrl = "http://127.0.0.1:" + port;
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        using var game = new GameHost(start, settings: GameSettings.AllAt(baseUrl));
        game.Host.Scene("LobbyScene", _ => new GameObject("Logic").AddComponent<FixtureSceneLogic>());
        game.Host.LoadScene("LobbyScene");

        // Nothing listens yet: the three first-start events fail and are kept.
        game.PumpUntil(() => Kept().Count(e => e["user_status"] == "offline") == 3);
        Assert.Equal(["registration", "session_end", "session_start"], Kept().Select(e => e["type"]).Order());
        Assert.All(Kept(), e => Assert.Equal("offline", e["user_status"]));

        using var backend = new LocalBackend(port);
        Assert.Equal(baseUrl, backend.BaseUrl);

        // A pause longer than 90 seconds starts a new session; its events are the next successful sends.
        game.Host.Pause(true);
        game.Host.Clock.Advance(TimeSpan.FromSeconds(91));
        game.Host.Pause(false);

        JArray events = [];
        game.PumpUntil(() =>
        {
            events = Listing(game, backend.BaseUrl + "/events?limit=500");
            // The key goes only after the last resend landed, and resends run one at a time.
            return events.Count >= 5 && !Prefs.HasKey(StatsEventSender.NotSendedEventsKey);
        });
        var received = events.Select(e => ((string)e["type"]!, (long?)e["event"]!["session_id/ui64"], (string?)e["event"]!["user_status/pd8"])).ToList();
        Assert.Equal(
            [("registration", null, "offline"), ("session_end", 0L, "offline"), ("session_end", 1L, "online"),
             ("session_start", 1L, "offline"), ("session_start", 2L, "online")],
            received.Order());
        Assert.False(Prefs.HasKey(StatsEventSender.NotSendedEventsKey));
    }

    /// <summary>The kept queue as one key/value map per event.</summary>
    private static List<Dictionary<string, string>> Kept()
    {
        if (!Prefs.HasKey(StatsEventSender.NotSendedEventsKey)) return [];
        var queue = JObject.Parse(Prefs.GetString(StatsEventSender.NotSendedEventsKey));
        return queue["Events"]!.Select(e => e["StatParamEntries"]!.ToDictionary(p => (string)p["key"]!, p => (string)p["date"]!)).ToList();
    }
}
