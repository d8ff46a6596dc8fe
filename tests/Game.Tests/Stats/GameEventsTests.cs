using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

/// <summary>
/// The progression and economy events, sent through the statistics manager's sender to the real
/// local backend: each is taken by its wire rules (a refused one would stay queued, offline) and
/// stored with exactly the members the dashboard counts.
/// </summary>
public class GameEventsTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The event's own members: everything but the ones every event carries.</summary>
    private static readonly HashSet<string> Common =
    [
        "type", "v", "project", "version/pd16", "env/pd32", "uid", "advertising_id/s", "payer/pd8", "cash_paid/m1", "regdate", "visits",
        "last_played_level_name/pd16", "last_played_level_id/ui32", "user_status/pd8",
    ];

    private static JArray Listing(GameHost game, string url)
    {
        var request = EngineWebRequest.Get(url).Send();
        game.PumpUntil(() => request.IsDone);
        return JArray.Parse(request.Text!);
    }

    [Fact]
    public void EveryKindIsTakenByTheServerWithTheMembersItCounts()
    {
        using var backend = new LocalBackend();
        using var game = new GameHost(Noon, settings: GameSettings.AllAt(backend.BaseUrl));
        game.Host.Scene("LobbyScene", _ => new GameObject("Logic").AddComponent<FixtureSceneLogic>());
        game.Host.LoadScene("LobbyScene");
        var events = GameEvents.For(game.Engine);
        // The clock moves on only once every answer is in: a jump past the request time-out would fail the send.
        void Advance(TimeSpan by)
        {
            game.PumpUntil(() => !events.Sending);
            game.Host.Clock.Advance(by);
        }

        var first = events.StartLevel(4, "MirrorHall");
        Advance(TimeSpan.FromMilliseconds(12_345));
        first.Stop();
        Advance(TimeSpan.FromSeconds(30)); // on the fail screen: not part of the attempt
        first.End(LevelEnd.Fail, new LevelTally(Coins: 3, Kills: 2, HealthLeft: -5, Rescued: 1), balance: 103);
        first.End(LevelEnd.Win, new LevelTally(9, 9, 9, 9), 999); // an attempt ends once
        var second = events.StartLevel(4, "MirrorHall");
        second.End(LevelEnd.Skip, new LevelTally(0, 0, 0, 0), 103);
        events.CoinsSpent(CoinSink.Skip, 10, 93);
        var next = events.StartLevel(5, "seed-7919");
        Advance(TimeSpan.FromSeconds(20));
        next.End(LevelEnd.Win, new LevelTally(7, 6, 80, 0), 100);
        events.CoinsEarned(CoinSource.LevelReward, 110, 210);
        events.Purchase("skin_red", 200);
        events.CoinsEarned(CoinSource.Gift, 0, 10); // nothing moved: nothing sent
        // A price out of the ui32 range is refused where the event is built, logged, and not sent.
        events.Purchase("skin_blue", -1);

        Assert.Equal(1, next.Number);
        Assert.Equal(2, second.Number);
        Assert.Contains(game.Messages(LogType.Error), m => m.Contains("not unsigned int 32") && m.Contains("purchase"));

        JArray stored = [];
        game.PumpUntil(() => (stored = Listing(game, backend.BaseUrl + "/events?limit=100")).Count >= 3 + 11
                             && !Prefs.HasKey(StatsEventSender.NotSendedEventsKey));
        var own = stored.Reverse().Select(e => (JObject)e["event"]!).Where(e => (string)e["type"]! is not ("registration" or "session_start" or "session_end"))
            .Select(e => new JObject(e.Properties().Where(p => p.Name == "type" || !Common.Contains(p.Name))).ToString(Newtonsoft.Json.Formatting.None))
            .Order().ToList();
        string[] expected =
        [
            """{"type":"coins_earned","coins/ui32":110,"source/pd16":"level_reward","currency_soft/i64":210}""",
            """{"type":"coins_earned","coins/ui32":3,"source/pd16":"pickup","currency_soft/i64":103}""",
            """{"type":"coins_earned","coins/ui32":7,"source/pd16":"pickup","currency_soft/i64":100}""",
            """{"type":"coins_spent","coins/ui32":10,"sink/pd16":"skip","currency_soft/i64":93}""",
            """{"type":"level_fail","level":4,"layout/s":"MirrorHall","attempt/ui32":1,"duration/ui32":12345,"coins/ui32":3,"kills/ui32":2,"health_left/ui32":0,"rescued/ui32":1}""",
            """{"type":"level_skip","level":4,"layout/s":"MirrorHall","attempt/ui32":2,"duration/ui32":0,"coins/ui32":0,"kills/ui32":0,"health_left/ui32":0,"rescued/ui32":0}""",
            """{"type":"level_start","level":4,"layout/s":"MirrorHall","attempt/ui32":1}""",
            """{"type":"level_start","level":4,"layout/s":"MirrorHall","attempt/ui32":2}""",
            """{"type":"level_start","level":5,"layout/s":"seed-7919","attempt/ui32":1}""",
            """{"type":"level_win","level":5,"layout/s":"seed-7919","attempt/ui32":1,"duration/ui32":20000,"coins/ui32":7,"kills/ui32":6,"health_left/ui32":80,"rescued/ui32":0}""",
            """{"type":"purchase","item/pd16":"skin_red","coins/ui32":200}""",
        ];
        Assert.Equal(expected.Order(), own);
        // Each carries the player like the session events do.
        Assert.All(stored, e => Assert.Equal(ApplicationInfo.DeviceId, (string)e["event"]!["uid"]!));
    }

    [Fact]
    public void TheAttemptNumberIsKeptAcrossStartsAndBeginsAgainAtTheNextLevel()
    {
        using var data = new TempFolder("attempts-");
        int[] Starts(string? damage = null, params int[] levels)
        {
            using var game = new GameHost(Noon, dataFolder: data.Path);
            if (damage != null) Prefs.SetString(GameEvents.AttemptsKey, damage);
            return [.. levels.Select(l => GameEvents.For(game.Engine).StartLevel(l, "GameLevel").Number)];
        }

        Assert.Equal([1, 2], Starts(null, 1, 1));
        Assert.Equal([3, 1, 2], Starts(null, 1, 2, 2));
        Assert.Equal([3], Starts(null, 2));
        // A damaged count starts the level afresh rather than stopping it.
        Assert.Equal([1, 2], Starts("{broken", 2, 2));
    }
}
