using System.Diagnostics;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Services;

/// <summary>The real local backend, started on a free port with its own data folder.</summary>
public sealed class LocalBackend : IDisposable
{
    private readonly Process _process;

    public LocalBackend()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "backend-" + Guid.NewGuid().ToString("N"));
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0
        var dll = Path.Combine(RepositoryRoot(), "backend", "bin", configuration, "net10.0", "Backend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The backend is built with the tests; it was not found.", dll);
        _process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--port", "0", "--data", DataFolder },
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
}
