using System.Numerics;
using Engine;

namespace Game.Tests.Support;

/// <summary>A headless engine running the real meta features scene (or the menu) on the fake clock.</summary>
internal sealed class MetaScene : IDisposable
{
    public MetaScene(string? dataFolder = null, string scene = nameof(ScenesEnum.BasicFeaturesDemoScene), GameSettings? settings = null, Action<HeadlessHost>? beforeLoad = null)
    {
        Host = new HeadlessHost(dataFolder: dataFolder);
        (settings ?? GameSettings.AllAt("http://127.0.0.1:9")).ApplyTo(Host.Engine);
        GameScenes.RegisterAll(Host.Engine);
        beforeLoad?.Invoke(Host);
        Host.LoadScene(scene);
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public BasicFeaturesDemoSceneLogic Logic => GameObject.FindObjectOfType<BasicFeaturesDemoSceneLogic>()!;

    public PlayerModelService Models => GameObject.FindObjectOfType<PlayerModelService>()!;

    public RemoteConfigsService Configs => GameObject.FindObjectOfType<RemoteConfigsService>()!;

    /// <summary>Taps the middle of a button on the screen, as a finger would.</summary>
    public void Tap(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Host.Tap(rect.Position + rect.Size / 2);
    }

    /// <summary>
    /// Runs frames until the condition holds, for work that finishes off the main thread (file
    /// reads, HTTP): those take real time, so this waits up to <paramref name="realSeconds"/>
    /// of it (generous, for a busy machine; a condition that holds ends the wait at once),
    /// yielding between frames. Unless <paramref name="frame"/> gives each frame's length
    /// (zero keeps the clock where the test put it), a frame moves the clock on by the wall time it
    /// took, so request time-outs on the engine clock see the time the socket really had.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 60, TimeSpan? frame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            var now = watch.Elapsed;
            if (now.TotalSeconds > realSeconds) return false;
            Host.Frame(frame ?? now - last);
            last = now;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}
