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

    /// <summary>The help text before the window's and the settings' parts.</summary>
    public static string Usage =>
        "usage: ./run [--scene NAME] [--autoplay [--persona NAME] [--seed N] [--levels N]] [--headless] [window options] [--SettingsKey value]\n" +
        "game options:\n" + CommandLine.Help(new GameOptions().CommandLineOptions()) +
        "exit code 6: another copy of the game runs with the same data folder\n";

    public static int Main(string[] args)
    {
        var options = new WindowOptions();
        var game = new GameOptions();
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(args);
            // One reading of the command line against every table of options. The window settings
            // come first, so the command line's own window options win.
            var rest = CommandLine.Parse([.. settings.WindowArguments(), .. args],
                [.. options.CommandLineOptions(), .. game.CommandLineOptions(), .. GameSettings.CommandLineOptions([])]);
            if (game.Help)
            {
                Console.Write(Usage);
                Console.Write(WindowOptions.Help);
                Console.Write(GameSettings.Help);
                return 0;
            }
            // --generate-levels takes two numbers; the second is the first word the table left over.
            if (game.GenerateFrom != null && rest.Count > 0 && !rest[0].StartsWith('-'))
            {
                game.GenerateTo = rest[0];
                rest.RemoveAt(0);
            }
            if (rest.Count > 0) throw new ArgumentException($"unknown option {rest[0]}");
            game.Check(settings);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: {e.Message} (./run --help lists the options)");
            return 2;
        }

        if (game.Generating) return LevelGeneration.Run(game.From, game.To, game.Out ?? "generated-levels", settings);
        if (game.EconomyReport) return EconomyReporting.Run(game.LevelsGiven ? game.Levels : EconomyReport.DefaultLevels, game.Runs, game.Out ?? "economy-report");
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
            sceneError = Register(engine, game);
            if (sceneError != null)
            {
                Window.Close();
                return;
            }
            if (game.Autoplay)
            {
                engine.GetService<RandomSource>().SetSeed(game.Seed);
                driver = new AutoplayDriver(game.Seed, game.Levels) { GiveUp = game.GiveUp, Persona = game.Persona, StayOnWin = game.StayOnWin };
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

    /// <summary>Wall-clock time a headless run waits at its end for statistics events still on their way.</summary>
    public static readonly TimeSpan StatsDeliveryLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Steps frames, at about real speed (the requests' time-outs run on the engine clock), until no
    /// statistics event is on its way, so the level's last events reach the server before the run ends.
    /// What still fails stays queued in the data folder, as in any run.
    /// </summary>
    private static void DeliverStats(HeadlessHost host)
    {
        var events = GameEvents.For(host.Engine);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (events.Sending && waited.Elapsed < StatsDeliveryLimit)
        {
            host.Frame();
            Thread.Sleep(15);
        }
    }

    /// <summary>Registers the scenes and settles the first one; a message when the asked-for scene does not exist.</summary>
    private static string? Register(EngineContext engine, GameOptions game)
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
        var error = Register(host.Engine, game);
        if (error != null)
        {
            Console.Error.WriteLine("error: " + error);
            return 2;
        }
        if (options.AudioDump != null) host.Engine.GetService<AudioSystem>().StartRecording(options.AudioDump);
        TypeCheckWarmUp.Run();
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
        var driver = new AutoplayDriver(game.Seed, game.Levels) { GiveUp = game.GiveUp, Persona = game.Persona, StayOnWin = game.StayOnWin };
        host.Engine.AddSystem(driver);
        var limit = options.Frames > 0 ? options.Frames : DefaultAutoplayFrames * game.Levels;
        // A run of a hundred levels or more is a soak: one line per hundred, and a lost level is
        // played again (as a player retries) by a fresh driver, so the run goes the whole way.
        var soak = game.Levels >= SoakReport.Block ? new SoakReport() : null;
        var played = 0;
        long framesBefore = 0;
        while ((driver.Outcome == AutoplayOutcome.None || (driver.StayOnWin && driver.Outcome == AutoplayOutcome.Win)) && framesBefore + driver.Frames < limit)
        {
            var ended = driver.Results.Count;
            host.Frame();
            perf?.FrameDone();
            if (soak == null || driver.Results.Count == ended) continue;
            if (driver.Results[^1].Outcome == AutoplayOutcome.Win && soak.LevelDone(framesBefore + driver.Frames) is { } line) Console.WriteLine(line);
            if (driver.Outcome != AutoplayOutcome.Fail) continue;
            Console.WriteLine($"soak: level {driver.Results[^1].Number} lost, played again");
            played += driver.Results.Count - 1;
            framesBefore += driver.Frames;
            host.Engine.RemoveSystem(driver);
            driver = new AutoplayDriver(game.Seed + played, game.Levels - played) { Persona = game.Persona };
            host.Engine.AddSystem(driver);
            host.LoadScene(game.Scene!);
        }
        perf?.Stop();
        // Taken before the wait for the statistics, whose frames would make the counts vary from run to run.
        var summary = driver.Summary();
        var perfLine = perf?.Line();
        DeliverStats(host);
        foreach (var e in host.UnhandledErrors) Console.Error.WriteLine("unhandled: " + e);
        Console.WriteLine(summary);
        if (perfLine != null) Console.WriteLine(perfLine);
        return driver.Outcome == AutoplayOutcome.Win ? 0 : AutoplayFailExitCode;
    }
}

/// <summary>The game's own command-line options (the window's are <see cref="WindowOptions"/>'s, the settings keys <see cref="GameSettings"/>'s).</summary>
internal sealed class GameOptions
{
    public string? Scene;
    public bool Autoplay;
    public bool Headless;
    public int Seed = 1;
    public int Levels = 1;
    public bool GiveUp;
    public bool StayOnWin;
    public bool Help;
    private string? _seed, _levels, _persona;
    public string? GenerateFrom, GenerateTo, Out;
    public int From, To;
    public bool Generating => GenerateFrom != null;
    public bool EconomyReport;
    public int Runs = global::EconomyReport.DefaultRuns;
    private string? _runs;
    public bool LevelsGiven => _levels != null;

    /// <summary>How autoplay plays: the persona --persona names, else the setting's; set by <see cref="Check"/>.</summary>
    public AutoplayPersona Persona = AutoplayPersona.Expert;

    public IEnumerable<CommandOption> CommandLineOptions() =>
    [
        new("--scene", true, "  --scene NAME            first scene (default LobbyScene; GameLevel is the level)\n", v => Scene = v),
        new("--autoplay", false,
            "  --autoplay              play the level by itself (starts on GameLevel unless --scene is given);\n" +
            "                          exit code 0 on a win, 1 on a loss\n" +
            "                          (with --frames N it gives up after N frames; with --screenshots DIR\n" +
            "                          it saves autoplay-fight, autoplay-kill and autoplay-win/fail .png there)\n", _ => Autoplay = true),
        // Numbers are checked after the command line is read, so --help still answers.
        new("--seed", true, "  --seed N                random seed of an autoplay run (default 1; headless runs repeat exactly)\n", v => _seed = v),
        new("--levels", true,
            "  --levels N              autoplay plays N levels in a row, leaving each through the win screen's\n" +
            "                          buttons, and prints one line per level; exit code 0 only when all were won\n", v => _levels = v),
        new("--persona", true, "  --persona NAME          how autoplay plays: novice, average or expert (default: the Autoplay:Persona setting)\n", v => _persona = v),
        new("--give-up", false,
            "  --give-up               autoplay stands in the open firing into the sky and, once the player\n" +
            "                          died, leaves the fail screen by BACK and ends on the main menu\n", _ => GiveUp = true),
        new("--autoplay-stay", false,
            "  --autoplay-stay         autoplay stops on its last level's win screen and leaves the pointer to the\n" +
            "                          player until --frames run out (the Autoplay:StayOnWin setting)\n", _ => StayOnWin = true),
        new("--headless", false, "  --headless              run without a window (with --frames N, default 300)\n", _ => Headless = true),
        new("--generate-levels", true,
            "  --generate-levels FROM TO  generate levels FROM to TO headless on all cores, each proved by\n" +
            "                          autoplay runs, and write them with report.json and difficulty.png\n", v => GenerateFrom = v),
        new("--economy-report", false,
            "  --economy-report        play the first levels (--levels N, default 30) headless with the average\n" +
            "                          persona (--runs N a level, default 8), and write the coins earned, what they\n" +
            "                          buy and when, and the upgrades' effect on pass rates (economy.md, income.json)\n", _ => EconomyReport = true),
        new("--runs", true, "  --runs N                runs a level for --economy-report\n", v => _runs = v),
        new("--out", true, "  --out DIR               folder --generate-levels (default generated-levels) or --economy-report\n" +
            "                          (default economy-report) writes to\n", v => Out = v),
        new("--help", false, "", _ => Help = true),
        new("-h", false, "", _ => Help = true),
    ];

    /// <summary>Reads the numbers and the persona given; raises <see cref="ArgumentException"/> on a bad one.</summary>
    public void Check(GameSettings settings)
    {
        if (_seed != null && !int.TryParse(_seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out Seed))
            throw new ArgumentException($"--seed needs a whole number, got \"{_seed}\".");
        if (_levels != null && (!int.TryParse(_levels, NumberStyles.Integer, CultureInfo.InvariantCulture, out Levels) || Levels < 1))
            throw new ArgumentException($"--levels needs a whole number of at least 1, got \"{_levels}\".");
        if (_runs != null && (!int.TryParse(_runs, NumberStyles.Integer, CultureInfo.InvariantCulture, out Runs) || Runs < 1))
            throw new ArgumentException($"--runs needs a whole number of at least 1, got \"{_runs}\".");
        StayOnWin |= settings.AutoplayStayOnWin;
        var persona = _persona ?? settings.AutoplayPersona;
        Persona = AutoplayPersona.Named(persona) ?? throw new ArgumentException(
            $"{(_persona != null ? "--persona" : "Setting Autoplay:Persona")} needs one of {string.Join(", ", AutoplayPersona.All.Select(p => p.Name))}, got \"{persona}\".");
        if (GenerateFrom == null) return;
        if (!int.TryParse(GenerateFrom, NumberStyles.Integer, CultureInfo.InvariantCulture, out From) || From < 1
            || !int.TryParse(GenerateTo, NumberStyles.Integer, CultureInfo.InvariantCulture, out To) || To < From)
            throw new ArgumentException($"--generate-levels needs two level numbers FROM TO, 1 <= FROM <= TO, got \"{GenerateFrom} {GenerateTo}\".");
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
    private bool _staying;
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
            if (name == "win" && driver.StayOnWin) _staying = true;
            else if (_screenshots) Window.RequestScreenshot($"autoplay-{name}.png");
            if (name is "win" or "fail") _due.Add(name);
        };
    }

    public FramePhase Phase => FramePhase.LateUpdate;

    public void Step(EngineContext engine)
    {
        if (_closeAt >= 0 && _driver.Frames == _closeAt - 2 && _screenshots)
            foreach (var name in _due) Window.RequestScreenshot($"autoplay-{name}.png");
        // Staying on the win screen, every frame the reward window is up is kept, so a test can tell where its marker stopped.
        if (_staying && _screenshots && LevelView.Of(engine) is { RewardShown: true }) Window.RequestScreenshot($"reward-{_driver.Frames:00000}.png");
        if ((_closeAt >= 0 && !_staying && _driver.Frames >= _closeAt) || _driver.Frames >= _limit) Window.Close();
    }
}
