using Engine;
using Engine.Desktop;

namespace App;

/// <summary>Entry point: opens the game window, or with --headless runs the demo scene without one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        WindowOptions options;
        try { options = WindowOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.Write(WindowOptions.Help);
            return 2;
        }
        if (options.Unknown.Contains("--help") || options.Unknown.Contains("-h"))
        {
            Console.WriteLine("usage: ./run [--headless] [window options]");
            Console.Write(WindowOptions.Help);
            return 0;
        }
        var unknown = options.Unknown.Where(a => a != "--headless").ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"error: unknown option {unknown[0]} (./run --help lists the options).");
            return 2;
        }
        return options.Unknown.Contains("--headless") ? RunHeadless(options) : new GameWindow(options).Run(StartWindow);
    }

    private static void StartWindow(EngineContext engine)
    {
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        engine.Scenes.LoadScene(DemoScene.Name);
    }

    private static int RunHeadless(WindowOptions options)
    {
        var frames = options.Frames > 0 ? options.Frames : 300;
        using var host = new HeadlessHost(DateTimeOffset.Now, TimeZoneInfo.Local, printLog: true);
        host.Scene(DemoScene.Name, DemoScene.Build);
        host.LoadScene(DemoScene.Name);
        host.RunFrames(frames);
        var crate = GameObject.FindObjectOfType<DemoScene.Spin>()!;
        Console.WriteLine($"Ran {host.Engine.Time.FrameCount} frames ({host.Engine.Time.TimeSinceStart:0.00} s simulated); crate yaw {crate.Transform.EulerAngles.Y:0.0} deg.");
        return 0;
    }
}
