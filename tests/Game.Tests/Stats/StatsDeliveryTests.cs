using System.Diagnostics;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

/// <summary>
/// The built game, run headless against the real local backend, exits or is killed while its
/// statistics events are on their way: after one more start every event is stored exactly once.
/// Every start that got as far as a new session numbers it, so the backend must hold one
/// registration, the session ends 0..n-1 and the session starts 1..n, each once.
/// </summary>
public class StatsDeliveryTests
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Starts the game on the lobby with its data in <paramref name="dataFolder"/>; it runs far longer than any test waits.</summary>
    // Headless frames are quick (a million take a few seconds), so a run that must wait for its kill gets far more.
    private static Process StartGame(string dataFolder, string backendUrl, string statsUrl, int frames = 500_000_000)
    {
        var process = Process.Start(DotnetProcess.Info(Repository.Built("app", "RailShooter.dll"),
        [
            "--headless", "--scene", "LobbyScene", "--frames", frames.ToString(),
            "--DataFolder", dataFolder, "--LocalBackendUrl", backendUrl, "--StatsServer:Url", statsUrl,
        ]))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The next start, in this process: it sends its own session events, then what the last ones left.</summary>
    private static int FinishInProcess(string dataFolder, string backendUrl)
    {
        using var game = new GameHost(dataFolder: dataFolder, settings: GameSettings.AllAt(backendUrl));
        game.Host.Scene("LobbyScene", _ => new GameObject("Logic").AddComponent<FixtureSceneLogic>());
        game.Host.LoadScene("LobbyScene");
        game.PumpUntil(() => !Prefs.HasKey(StatsEventSender.NotSendedEventsKey), seconds: 60);
        return Prefs.GetInt("SessionIdKey");
    }

    private static void AssertEachEventStoredOnce(LocalBackend backend, int sessions)
    {
        var listing = JArray.Parse(s_http.GetStringAsync(backend.BaseUrl + "/events?limit=1000").Result);
        var events = listing.Select(e => ((string)e["type"]!, (long?)e["event"]!["session_id/ui64"])).ToList();
        Assert.Single(events, e => e.Item1 == "registration");
        Assert.Equal(Enumerable.Range(0, sessions).Select(i => (long?)i), events.Where(e => e.Item1 == "session_end").Select(e => e.Item2).Order());
        Assert.Equal(Enumerable.Range(1, sessions).Select(i => (long?)i), events.Where(e => e.Item1 == "session_start").Select(e => e.Item2).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsOnTheirWayWhenTheGameExitsAreStoredOnceAfterTheNextStart(bool storedBeforeTheAnswer)
    {
        using var backend = new LocalBackend();
        using var data = new TempFolder("delivery-");
        using var forwarder = new HttpClient();
        // The server answers only after 20 s, long after the game has gone; it may have stored the event by then.
        using var slow = new LocalHttpServer(r =>
        {
            if (r.Path != "/event") return new Answer(200, "success");
            if (!storedBeforeTheAnswer) return new Answer(200, "success", DelayMs: 20_000);
            using var forward = new HttpRequestMessage(HttpMethod.Post, backend.BaseUrl + "/event") { Content = new ByteArrayContent(r.Bytes) };
            if (r.Header("X-Event-Id") is { } id) forward.Headers.Add("X-Event-Id", id);
            using var answer = forwarder.Send(forward);
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            return new Answer(200, "success", DelayMs: 20_000);
        });

        // Its frames last a few seconds: long enough for the start-up events to reach the server.
        using (var game = StartGame(data.Path, backend.BaseUrl, slow.BaseUrl, frames: 10_000))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end its frames");
            Assert.Equal(0, game.ExitCode);
        }
        Assert.Equal(3, slow.Received.Count(r => r.Path == "/event"));

        var sessions = FinishInProcess(data.Path, backend.BaseUrl);

        Assert.Equal(2, sessions);
        AssertEachEventStoredOnce(backend, sessions);
    }

    [Fact]
    public void ThirtyKillsAtRandomMomentsLoseNoEventAndStoreNoneTwice()
    {
        using var backend = new LocalBackend();
        using var data = new TempFolder("delivery-");
        var random = new System.Random(20261224);
        var lastLine = "";
        for (var round = 0; round < 30; round++)
        {
            using var game = StartGame(data.Path, backend.BaseUrl, backend.BaseUrl);
            // Most kills land while start-up writes and sends its events; some anywhere from the very start.
            var started = new ManualResetEventSlim();
            _ = Task.Run(() =>
            {
                string? line;
                while ((line = game.StandardOutput.ReadLine()) != null)
                {
                    lastLine = line;
                    if (line.Contains("Init StatsEventSender")) started.Set();
                }
            });
            if (round % 3 == 0) Thread.Sleep(random.Next(1500));
            else
            {
                if (!started.Wait(TimeSpan.FromSeconds(60)))
                {
                    DotnetProcess.Stop(game);
                    Assert.Fail($"round {round}: the game did not start its statistics; last line: {lastLine}");
                }
                Thread.Sleep(random.Next(400));
            }
            var ranOn = !game.HasExited;
            DotnetProcess.Stop(game);
            Assert.True(ranOn, $"round {round}: the game ended by itself with {game.ExitCode}");
        }

        var sessions = FinishInProcess(data.Path, backend.BaseUrl);

        // Most rounds got as far as their session; every one of them must be there once.
        Assert.InRange(sessions, 10, 31);
        AssertEachEventStoredOnce(backend, sessions);
    }
}
