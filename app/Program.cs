using System.Globalization;
using Engine;
using Engine.Desktop;

namespace App;

/// <summary>
/// Entry point: reads the settings (appsettings.json, RAILSHOOTER_ variables, settings keys on
/// the command line) and the window options, registers the game's scenes and opens the first
/// one in the window, or without one with --headless. With --autoplay the level is played by
/// <see cref="AutoplayDriver"/> through the pointer input, and the exit code tells the outcome.
/// </summary>
public static class Program
{
    /// <summary>Frames an autoplay run gets when --frames is not given: three minutes at 60 frames a second.</summary>
    public const int DefaultAutoplayFrames = 60 * 180;

    /// <summary>Exit code of an autoplay run that lost or found no result.</summary>
    public const int AutoplayFailExitCode = 1;

    /// <summary>Exit code of a copy started while another copy runs with the same data folder.</summary>
    public const int DataFolderInUseExitCode = 6;

    public const string Usage =
        "usage: ./run [--scene NAME] [--autoplay [--seed N] [--levels N]] [--headless] [window options] [--SettingsKey value]\n" +
        "game options:\n" +
        "  --scene NAME            first scene (default LobbyScene; GameLevel is the level)\n" +
        "  --autoplay              play the level by itself (starts on GameLevel unless --scene is given);\n" +
        "                          exit code 0 on a win, 1 on a loss\n" +
        "                          (with --frames N it gives up after N frames; with --screenshots DIR\n" +
        "                          it saves autoplay-fight, autoplay-kill and autoplay-win/fail .png there)\n" +
        "  --seed N                random seed of an autoplay run (default 1; headless runs repeat exactly)\n" +
        "  --levels N              autoplay plays N levels in a row, leaving each through the win screen's\n" +
        "                          buttons, and prints one line per level; exit code 0 only when all were won\n" +
        "  --give-up               autoplay stands in the open firing into the sky and, once the player\n" +
        "                          died, leaves the fail screen by BACK and ends on the main menu\n" +
        "  --headless              run without a window (with --frames N, default 300)\n" +
        "exit code 6: another copy of the game runs with the same data folder\n";

    public static int Main(string[] args)
    {
        WindowOptions options;
        GameOptions game;
        GameSettings settings;
        try
        {
            // Window settings come first so the command line's own window options win.
            settings = GameSettings.Load(args);
            options = WindowOptions.Parse(settings.WindowArguments().Concat(args).ToArray());
            if (options.Unknown.Contains("--help") || options.Unknown.Contains("-h"))
            {
                Console.Write(Usage);
                Console.Write(WindowOptions.Help);
                Console.WriteLine("settings keys: " + string.Join(", ", GameSettings.Keys));
                return 0;
            }
            game = GameOptions.Parse(options.Unknown);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: {e.Message} (./run --help lists the options)");
            return 2;
        }

        if (game.Headless) return RunHeadless(options, game, settings);

        var dataFolder = settings.DataFolder.Length > 0 ? Path.GetFullPath(settings.DataFolder) : ApplicationFacts.DefaultDataFolder;
        using var folderLock = LockDataFolder(dataFolder);
        if (folderLock == null) return DataFolderInUseExitCode;

        // A player's window opens where and as large as it was left; test and tool runs repeat exactly.
        if ((options.IsPlayersRun && !game.Autoplay) || options.RememberWindow)
            options.PlacementFile = Path.Combine(dataFolder, WindowPlacement.FileName);

        AutoplayDriver? driver = null;
        string? sceneError = null;
        var code = new GameWindow(options).Run(engine =>
        {
            settings.ApplyTo(engine);
            sceneError = Register(engine, ref game);
            if (sceneError != null)
            {
                Window.Close();
                return;
            }
            if (game.Autoplay)
            {
                engine.GetService<RandomSource>().SetSeed(game.Seed);
                driver = new AutoplayDriver(game.Seed, game.Levels) { GiveUp = game.GiveUp };
                engine.AddSystem(driver);
                engine.AddSystem(new AutoplayWindowWatch(driver, options.Frames > 0 ? options.Frames : DefaultAutoplayFrames * game.Levels,
                    options.ScreenshotDirectory, screenshots: args.Contains("--screenshots")));
            }
            engine.Scenes.LoadScene(game.Scene!);
        });
        if (sceneError != null)
        {
            Console.Error.WriteLine("error: " + sceneError);
            return 2;
        }
        if (code != 0 || driver == null) return code;
        Console.WriteLine(driver.Summary());
        return driver.Outcome == AutoplayOutcome.Win ? 0 : AutoplayFailExitCode;
    }

    /// <summary>Registers the scenes and settles the first one; a message when the asked-for scene does not exist.</summary>
    private static string? Register(EngineContext engine, ref GameOptions game)
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        // Autoplay plays the level, so without --scene it starts there rather than on the menu.
        game.Scene ??= SceneNames.Of(!game.Autoplay && engine.Scenes.IsRegistered(SceneNames.Of(ScenesEnum.LobbyScene)) ? ScenesEnum.LobbyScene : ScenesEnum.GameLevel);
        if (engine.Scenes.IsRegistered(game.Scene)) return null;
        return $"unknown scene \"{game.Scene}\" (scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))})";
    }

    /// <summary>The data folder's lock, or null (said on the console) when another copy holds it.</summary>
    private static DataFolderLock? LockDataFolder(string folder)
    {
        var held = DataFolderLock.TryAcquire(folder, out var error);
        if (held == null) Console.Error.WriteLine("error: " + error);
        return held;
    }

    private static int RunHeadless(WindowOptions options, GameOptions game, GameSettings settings)
    {
        using var host = new HeadlessHost(DateTimeOffset.Now, TimeZoneInfo.Local, printLog: !game.Autoplay);
        using var folderLock = LockDataFolder(settings.DataFolder.Length > 0 ? Path.GetFullPath(settings.DataFolder) : host.DataFolder);
        if (folderLock == null) return DataFolderInUseExitCode;
        settings.ApplyTo(host.Engine);
        var error = Register(host.Engine, ref game);
        if (error != null)
        {
            Console.Error.WriteLine("error: " + error);
            return 2;
        }
        if (options.AudioDump != null) host.Engine.GetService<AudioSystem>().StartRecording(options.AudioDump);
        var perf = options.PerfReport ? new PerfReport() : null;
        host.LoadScene(game.Scene!);
        if (!game.Autoplay)
        {
            var frames = options.Frames > 0 ? options.Frames : 300;
            for (var i = 0; i < frames; i++)
            {
                host.Frame();
                perf?.FrameDone();
            }
            perf?.Stop();
            Console.WriteLine($"Ran {host.Engine.Time.FrameCount} frames of {game.Scene} ({host.Engine.Time.TimeSinceStart:0.00} s simulated).");
            if (perf != null) Console.WriteLine(perf.Line());
            return 0;
        }

        // The fake clock and a seeded random source make a headless autoplay run repeatable.
        host.Engine.GetService<RandomSource>().SetSeed(game.Seed);
        var driver = new AutoplayDriver(game.Seed, game.Levels) { GiveUp = game.GiveUp };
        host.Engine.AddSystem(driver);
        var limit = options.Frames > 0 ? options.Frames : DefaultAutoplayFrames * game.Levels;
        while (driver.Outcome == AutoplayOutcome.None && driver.Frames < limit)
        {
            host.Frame();
            perf?.FrameDone();
        }
        perf?.Stop();
        foreach (var e in host.UnhandledErrors) Console.Error.WriteLine("unhandled: " + e);
        Console.WriteLine(driver.Summary());
        if (perf != null) Console.WriteLine(perf.Line());
        return driver.Outcome == AutoplayOutcome.Win ? 0 : AutoplayFailExitCode;
    }
}

/// <summary>The game's own command-line options (the window's are read by <see cref="WindowOptions"/>, the settings by <see cref="GameSettings"/>).</summary>
internal struct GameOptions
{
    public string? Scene;
    public bool Autoplay;
    public bool Headless;
    public int Seed;
    public int Levels;
    public bool GiveUp;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions { Seed = 1, Levels = 1 };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--headless": o.Headless = true; break;
                case "--give-up": o.GiveUp = true; break;
                case "--seed":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed))
                        throw new ArgumentException($"--seed needs a whole number, got \"{v}\".");
                    break;
                case "--levels":
                    var n = Value();
                    if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Levels) || o.Levels < 1)
                        throw new ArgumentException($"--levels needs a whole number of at least 1, got \"{n}\".");
                    break;
                default:
                    if (IsSettingsKey(a, out var takesValue))
                    {
                        if (takesValue) Value();
                        break;
                    }
                    throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    /// <summary>Settings keys pass as <c>--Key=value</c> or <c>--Key value</c>; <see cref="GameSettings.Load"/> reads them.</summary>
    private static bool IsSettingsKey(string arg, out bool takesValue)
    {
        takesValue = false;
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        var eq = arg.IndexOf('=');
        var key = eq < 0 ? arg[2..] : arg[2..eq];
        if (!GameSettings.Keys.Contains(key, StringComparer.OrdinalIgnoreCase)) return false;
        takesValue = eq < 0;
        return true;
    }
}

/// <summary>
/// In the window: saves the autoplay's screenshots at its milestones when asked, and closes the
/// window a moment after the win or fail screen appears, or when the frame limit is reached.
/// </summary>
internal sealed class AutoplayWindowWatch : IEngineSystem
{
    private const int FramesOnResult = 45;
    private readonly AutoplayDriver _driver;
    private readonly int _limit;
    private readonly bool _screenshots;
    private int _closeAt = -1;
    private readonly List<string> _due = new();

    public AutoplayWindowWatch(AutoplayDriver driver, int limit, string folder, bool screenshots)
    {
        _driver = driver;
        _limit = limit;
        _screenshots = screenshots;
        driver.Milestone += name =>
        {
            // The result screen is caught a little later, once its panel is fully drawn.
            if (name is "win" or "fail") _closeAt = driver.Frames + FramesOnResult;
            else if (_screenshots) Window.RequestScreenshot($"autoplay-{name}.png");
            if (name is "win" or "fail") _due.Add(name);
        };
    }

    public FramePhase Phase => FramePhase.LateUpdate;

    public void Step(EngineContext engine)
    {
        if (_closeAt >= 0 && _driver.Frames == _closeAt - 2 && _screenshots)
            foreach (var name in _due) Window.RequestScreenshot($"autoplay-{name}.png");
        if ((_closeAt >= 0 && _driver.Frames >= _closeAt) || _driver.Frames >= _limit) Window.Close();
    }
}
