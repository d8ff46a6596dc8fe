using Engine;
using Game.Tests.Support;

namespace Game.Tests.Support;

/// <summary>The smallest scene logic: it only runs the start-up and shows what it found.</summary>
public sealed class FixtureSceneLogic : BaseSceneLogic
{
    public StatisticsManager Statistics => _statisticsManager;
    public KelvoManager Forwarder => _kelvoManager;
    public RemoteConfigsService Configs => _remoteConfigsService;
    public PlayerModelService Models => _playerModelService;
}

/// <summary>A game host whose servers are one local test server, with scenes that hold a fixture logic.</summary>
public sealed class StartupWorld : IDisposable
{
    public StartupWorld(DateTimeOffset? start = null, string? dataFolder = null, Func<ReceivedRequest, Answer>? respond = null)
    {
        Server = new LocalHttpServer { Respond = respond ?? (_ => new Answer(200, "success")) };
        Game = new GameHost(start, dataFolder: dataFolder, settings: GameSettings.AllAt(Server.BaseUrl));
        foreach (var name in new[] { "LobbyScene", "GameLevel" })
            Game.Host.Scene(name, _ => Logic = new GameObject(name + "Logic").AddComponent<FixtureSceneLogic>());
    }

    public LocalHttpServer Server { get; }
    public GameHost Game { get; }
    public FixtureSceneLogic? Logic { get; private set; }

    public FixtureSceneLogic Load(ScenesEnum scene)
    {
        Game.Host.LoadScene(scene.ToString());
        return Logic!;
    }

    public void WaitForEvents(int count) => Game.PumpUntil(() => Server.Events().Count >= count);

    /// <summary>
    /// Waits until every sent event's answer has been read (its queue entry gone). A test that moves
    /// the clock on past the request time-out before that would turn an answer on its way into a
    /// failure, and the event would be sent again.
    /// </summary>
    public void WaitForAnswers() => Game.PumpUntil(() => !Prefs.HasKey(StatsEventSender.NotSendedEventsKey));

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
    }
}
