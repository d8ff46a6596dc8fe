using System.Diagnostics;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Services;

/// <summary>The real local backend, started on a free port with its own data folder.</summary>
public sealed class LocalBackend : IDisposable
{
    private readonly Process _process;

    /// <param name="port">0 lets the backend pick; a port from <see cref="FreePort"/> starts it where a game already points.</param>
    public LocalBackend(int port = 0)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "backend-" + Guid.NewGuid().ToString("N"));
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0
        var dll = Path.Combine(RepositoryRoot(), "backend", "bin", configuration, "net10.0", "Backend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The backend is built with the tests; it was not found.", dll);
        _process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--port", port.ToString(), "--data", DataFolder },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The backend ended before it listened.");
        const string prefix = "listening on ";
        if (!line.StartsWith(prefix)) throw new InvalidOperationException("Unexpected backend output: " + line);
        BaseUrl = line[prefix.Length..].Trim();
        // Keep reading so a chatty server never blocks on a full pipe.
        _drain = Task.Run(() => _process.StandardOutput.ReadToEnd());
    }

    private readonly Task _drain;

    public string BaseUrl { get; }
    public string DataFolder { get; }

    /// <summary>A loopback port that nobody listened on a moment ago.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("RailShooter.slnx not found above the test folder.");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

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
        }, seconds: 30);

        Assert.Equal(["registration", "session_end", "session_start"], events.Select(e => (string)e["type"]!).Order());
        var log = Assert.Single(logs, l => ((string)l["log"]!).Contains("backend check"));
        Assert.Equal("Warning", (string)log["type"]!);
        Assert.StartsWith("type:Warning cond:backend check trace:", (string)log["log"]!);
    }

    [Fact]
    public void EventsKeptWhileTheBackendIsDownGoOutOnceAfterTheNextSuccessfulSend()
    {
        var port = LocalBackend.FreePort();
        var baseUrl = "http://127.0.0.1:" + port;
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        using var game = new GameHost(start, settings: GameSettings.AllAt(baseUrl));
        game.Host.Scene("LobbyScene", _ => new GameObject("Logic").AddComponent<FixtureSceneLogic>());
        game.Host.LoadScene("LobbyScene");

        // Nothing listens yet: the three first-start events fail and are kept.
        game.PumpUntil(() => Kept().Count == 3, seconds: 30);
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
        }, seconds: 30);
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
