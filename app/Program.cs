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
        var unknown = TakeGameOptions(options.Unknown).Where(a => a != "--headless").ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"error: unknown option {unknown[0]} (./run --help lists the options).");
            return 2;
        }
        return options.Unknown.Contains("--headless") ? RunHeadless(options) : new GameWindow(options).Run(StartWindow);
    }

    private static string s_firstScene = LobbyScene.Name;
    private static string[] s_settingsArgs = [];

    private static void StartWindow(EngineContext engine)
    {
        GameSettings.Load(s_settingsArgs).ApplyTo(engine);
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadScene(s_firstScene);
    }

    /// <summary>
    /// Takes "--scene NAME" (the first scene, "LobbyScene" by default) and the game's settings
    /// keys ("--DataFolder DIR", "--EulaUrl=...") out of the window's leftovers.
    /// </summary>
    private static List<string> TakeGameOptions(List<string> args)
    {
        var rest = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var key = a.StartsWith("--", StringComparison.Ordinal) ? a[2..].Split('=')[0] : "";
            if (a == "--scene" && i + 1 < args.Count) s_firstScene = args[++i];
            else if (key.Length > 0 && GameSettings.Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                settings.Add(a);
                if (!a.Contains('=') && i + 1 < args.Count) settings.Add(args[++i]);
            }
            else rest.Add(a);
        }
        s_settingsArgs = settings.ToArray();
        return rest;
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
