using System.Diagnostics;
using Engine;

namespace Game.Tests.Support;

/// <summary>A headless host for game tests: captures the engine log and can pump frames until real I/O ends.</summary>
public sealed class GameHost : IDisposable
{
    public static readonly TimeZoneInfo PlusThree = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");

    public GameHost(DateTimeOffset? start = null, TimeZoneInfo? zone = null, string? dataFolder = null, GameSettings? settings = null)
    {
        Host = new HeadlessHost(start, zone ?? TimeZoneInfo.Utc, dataFolder: dataFolder);
        Host.Engine.Log.MessageReceived += (message, _, type) => Log.Add((type, message));
        settings?.ApplyTo(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public EngineContext Engine => Host.Engine;

    public List<(LogType Type, string Message)> Log { get; } = new();

    public IEnumerable<string> Messages(LogType type) => Log.Where(l => l.Type == type).Select(l => l.Message);

    /// <summary>A text resource folder of the test's own (the game's built-in folder otherwise).</summary>
    public string UseResourceFolder(params (string Name, string Text)[] files)
    {
        var folder = Path.Combine(Host.DataFolder, "test-resources");
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name + ".json"), text);
        Engine.GetService<ResourceStore>().Folder = folder;
        return folder;
    }

    /// <summary>
    /// Runs zero-length frames (the fake clock stands still) until the condition holds; real
    /// sockets finish on their own time, so the guard is real time. It is generous: at the start
    /// of a test run on a busy machine the thread pool is short of threads and a hundred loopback
    /// answers can take more than ten seconds; a condition that holds ends the wait at once.
    /// </summary>
    public void PumpUntil(Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not hold in time.");
            Host.Frame(TimeSpan.Zero);
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
