using System.Numerics;
using Engine;

namespace Game.Tests.Meta;

/// <summary>A headless engine running the real meta features scene (or the menu) on the fake clock.</summary>
internal sealed class MetaScene : IDisposable
{
    public MetaScene(string? dataFolder = null, string scene = MetaFeaturesScene.Name, GameSettings? settings = null, Action<HeadlessHost>? beforeLoad = null)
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
    /// of it, yielding between frames. Waits on a request with a time-out pass a zero
    /// <paramref name="frame"/>: otherwise the simulated time that goes by while the socket works
    /// depends on the machine's speed.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 10, TimeSpan? frame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Frame(frame);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}
