namespace Engine.Desktop;

/// <summary>
/// How the window starts. Read from the command line by <see cref="Parse"/>; every option has a default,
/// so an empty command line opens a visible portrait 540 x 960 window capped at 60 frames a second.
/// </summary>
public sealed class WindowOptions
{
    public string Title = "Rail Shooter";
    public int Width = 540;
    public int Height = 960;

    /// <summary>True when --width or --height was given: a given size wins over a remembered one.</summary>
    public bool SizeGiven;

    /// <summary>The window's icon, a PNG; a missing file leaves the window system's default.</summary>
    public string? IconFile = Path.Combine(AppContext.BaseDirectory, "icon.png");

    /// <summary>
    /// Where the window's position and size are remembered between runs (<see cref="WindowPlacement"/>);
    /// null remembers nothing. The program sets it for a player's run, or with --remember-window.
    /// </summary>
    public string? PlacementFile;

    /// <summary>--remember-window: remember the placement even in a run that stops itself (tests).</summary>
    public bool RememberWindow;

    /// <summary>Window position on the desktop; null lets the window system place it.</summary>
    public int? X;
    public int? Y;

    public bool Resizable = true;
    public bool VSync = true;

    /// <summary>Frame cap; also applies with vsync, in case the driver ignores it.</summary>
    public int TargetFps = 60;

    /// <summary>Off by default: a virtual screen (Xvfb) may have no multisample visuals at all.</summary>
    public bool Multisampling;

    /// <summary>Draw the 3D view anew every frame, even when it stands still (<c>--no-world-cache</c>; to compare looks and costs).</summary>
    public bool NoWorldCache;

    public bool Hidden;

    /// <summary>Stop after this many frames (0: run until the window is closed).</summary>
    public int Frames;

    /// <summary>Frame numbers (1-based) after whose drawing a screenshot is saved.</summary>
    public List<int> ScreenshotFrames = new();

    /// <summary>Where F12 and <see cref="Window.RequestScreenshot"/> without a folder save pictures.</summary>
    public string ScreenshotDirectory = DefaultScreenshotDirectory();

    /// <summary>At exit, print one line of frame rate, garbage, collections and CPU figures (<see cref="Engine.PerfReport"/>).</summary>
    public bool PerfReport;

    /// <summary>Development build: FPS and frame-time readout.</summary>
    public bool Dev;

    /// <summary>Scripted finger input fed at given frames (<c>--input-script FILE</c>), beside the mouse.</summary>
    public InputScript? InputScript;

    /// <summary>Where the run's mixed sound is written as a 16-bit WAV (<c>--audio-dump FILE.wav</c>), or none.</summary>
    public string? AudioDump;

    /// <summary>Arguments this parser did not know, in order, for the caller to read.</summary>
    public List<string> Unknown = new();

    /// <summary>
    /// A run the player drives, which remembers its placement: not hidden, not stopping itself after
    /// a frame count, not scripted and not saving timed screenshots (tests and tools repeat exactly).
    /// </summary>
    public bool IsPlayersRun => !Hidden && Frames == 0 && InputScript == null && ScreenshotFrames.Count == 0;

    public static string DefaultScreenshotDirectory()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data)) data = AppContext.BaseDirectory;
        return Path.Combine(data, "RailShooter", "screenshots");
    }

    /// <summary>Reads window options; raises <see cref="ArgumentException"/> with a readable message on a bad value.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        o.Unknown = CommandLine.Parse(args, o.CommandLineOptions());
        return o;
    }

    /// <summary>The window's options on the command line, each reading into these options.</summary>
    public IReadOnlyList<CommandOption> CommandLineOptions() =>
    [
        Whole("--width", 1, n => { Width = n; SizeGiven = true; }, "  --width N --height N    window size in pixels (default 540 x 960)\n"),
        Whole("--height", 1, n => { Height = n; SizeGiven = true; }, ""),
        Whole("--x", int.MinValue, n => X = n, "  --x N --y N             window position on the desktop\n" +
            "                          (without them the last run's size and position are taken)\n"),
        Whole("--y", int.MinValue, n => Y = n, ""),
        Flag("--remember-window", () => RememberWindow = true, "  --remember-window       remember size and position even with --frames, --hidden or scripts\n"),
        Whole("--fps", 0, n => TargetFps = n, "  --fps N                 frame cap (default 60, 0 = none); --no-vsync turns vsync off\n"),
        Flag("--no-vsync", () => VSync = false, ""),
        Flag("--msaa", () => Multisampling = true, "  --msaa                  4x multisampling (off by default)\n"),
        Flag("--no-world-cache", () => NoWorldCache = true, ""),
        Flag("--hidden", () => Hidden = true, "  --hidden                start with the window hidden\n"),
        Whole("--frames", 1, n => Frames = n, "  --frames N              run N frames, then exit\n"),
        new("--screenshot-at", true, "  --screenshot-at N[,M]   save a screenshot after drawing frame N (and M...)\n", ReadScreenshotFrames),
        new("--screenshots", true, "  --screenshots DIR       screenshot folder (default: screenshots in the user's data folder)\n",
            v => ScreenshotDirectory = Path.GetFullPath(v)),
        Flag("--dev", () => Dev = true, "  --dev                   FPS and frame-time readout\n"),
        new("--audio-dump", true, "  --audio-dump FILE.wav   write the run's mixed sound to a 16-bit WAV file\n", v => AudioDump = Path.GetFullPath(v)),
        Flag("--perf-report", () => PerfReport = true, "  --perf-report           at exit, print frames, fps, bytes/frame, collections and CPU use\n"),
        new("--input-script", true, "  --input-script FILE     scripted taps and drags: lines \"FRAME tap X Y\", \"FRAME drag X1 Y1 X2 Y2 MOVES\"\n" +
            "                          (window pixels from the top left)\n", v => InputScript = InputScript.Load(v)),
    ];

    private static CommandOption Flag(string name, Action set, string help) => new(name, false, help, _ => set());

    private static CommandOption Whole(string name, int min, Action<int> set, string help) => new(name, true, help, v =>
    {
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{name} needs a whole number of at least {min}, got \"{v}\".");
        set(n);
    });

    private void ReadScreenshotFrames(string list)
    {
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var f) || f < 1)
                throw new ArgumentException($"--screenshot-at needs frame numbers of at least 1 separated by commas, got \"{list}\".");
            ScreenshotFrames.Add(f);
        }
    }

    /// <summary>The window options' part of the help text.</summary>
    public static string Help => "window options:\n" + CommandLine.Help(new WindowOptions().CommandLineOptions());
}
