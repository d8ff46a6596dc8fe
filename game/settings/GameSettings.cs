using Engine;
using Microsoft.Extensions.Configuration;

/// <summary>
/// Where the game's servers are and how the program runs: read once at start-up from
/// <c>appsettings.json</c> beside the executable, then environment variables prefixed
/// <see cref="EnvironmentPrefix"/>, then the command line (later sources win).
///
/// A <see cref="Profile"/> supplies every address: "local" (the default) points all servers at
/// the local backend, <c>LocalBackendUrl</c> (default <see cref="LocalBackend"/>); "production" uses the maker's servers, over
/// HTTPS except the configuration server's development endpoint, which only speaks plain HTTP.
/// Development builds download the configuration from its development endpoint; statistics and
/// logs always go to the one address each.
/// A key given explicitly (non-empty) overrides its profile's value. Addresses are checked at
/// load: a relative or non-HTTP address is a start-up error, not a silent failure later.
/// No setting is a secret.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "RAILSHOOTER_";
    public const string LocalProfile = "local";
    public const string ProductionProfile = "production";
    public const string LocalBackend = "http://127.0.0.1:5080";

    /// <summary>
    /// Every launch setting, once: its key (as written in the file, sections joined by ':', and as
    /// accepted on the command line), its default, its help, and how its text becomes the setting.
    /// <see cref="Profile"/> and <c>LocalBackendUrl</c> are read first, since the addresses default from them.
    /// </summary>
    public static readonly IReadOnlyList<LaunchSetting> Table =
    [
        new("Profile", LocalProfile, "which set of addresses the others default to: local or production",
            (s, r, _) => s with { Profile = r.ProfileName.ToLowerInvariant() }),
        new("LocalBackendUrl", LocalBackend, "base of every address in the local profile", (s, _, _) => s),
        new("DevelopmentBuild", "false", "run as a development build (development endpoints)",
            (s, r, v) => s with { DevelopmentBuild = r.Flag("DevelopmentBuild", v) }),
        new("DataFolder", "the platform's folder", "where the prefs store and the device id are kept", (s, _, v) => s with { DataFolder = v ?? "" }),
        new("EulaUrl", "the profile's", "the end-user agreement page", (s, r, v) => s with { EulaUrl = r.Address("EulaUrl", v) }),
        new("ConfigServer:DevelopmentUrl", "the profile's", "configuration server of development builds",
            (s, r, v) => s with { ConfigServerDevelopmentUrl = r.Address("ConfigServer:DevelopmentUrl", v) }),
        new("ConfigServer:ProductionUrl", "the profile's", "configuration server of release builds",
            (s, r, v) => s with { ConfigServerProductionUrl = r.Address("ConfigServer:ProductionUrl", v) }),
        new("ConfigServer:MaxDownloadBytes", "2097152", "largest configuration download accepted as it travels",
            (s, r, v) => s with { ConfigMaxDownloadBytes = r.Whole("ConfigServer:MaxDownloadBytes", v, 1) ?? s.ConfigMaxDownloadBytes }),
        new("ConfigServer:MaxConfigBytes", "8388608", "largest configuration collection accepted once decompressed",
            (s, r, v) => s with { ConfigMaxBytes = r.Whole("ConfigServer:MaxConfigBytes", v, 1) ?? s.ConfigMaxBytes }),
        new("ConfigServer:TimeoutSeconds", "10", "seconds a configuration download may take",
            (s, r, v) => s with { ConfigTimeoutSeconds = r.Whole("ConfigServer:TimeoutSeconds", v, 1) ?? s.ConfigTimeoutSeconds }),
        new("StatsServer:Url", "the profile's", "statistics server", (s, r, v) => s with { StatsServerUrl = r.Address("StatsServer:Url", v) }),
        new("StatsServer:TimeoutSeconds", "60", "seconds a statistics event's send may take",
            (s, r, v) => s with { StatsTimeoutSeconds = r.Whole("StatsServer:TimeoutSeconds", v, 1) ?? s.StatsTimeoutSeconds }),
        new("LogCollector:Url", "the profile's", "remote log collector", (s, r, v) => s with { LogCollectorUrl = r.Address("LogCollector:Url", v) }),
        new("LogCollector:TimeoutSeconds", "60", "seconds a forwarded log line's send may take",
            (s, r, v) => s with { LogTimeoutSeconds = r.Whole("LogCollector:TimeoutSeconds", v, 1) ?? s.LogTimeoutSeconds }),
        new("Window:Width", "the size the window was left at, else 540", "window width in pixels (--width wins)",
            (s, r, v) => s with { WindowWidth = r.Whole("Window:Width", v, 1) }),
        new("Window:Height", "the size the window was left at, else 960", "window height in pixels (--height wins)",
            (s, r, v) => s with { WindowHeight = r.Whole("Window:Height", v, 1) }),
        new("Window:X", "where the window was left", "window position on the desktop (--x wins)",
            (s, r, v) => s with { WindowX = r.Whole("Window:X", v, int.MinValue) }),
        new("Window:Y", "where the window was left", "window position on the desktop (--y wins)",
            (s, r, v) => s with { WindowY = r.Whole("Window:Y", v, int.MinValue) }),
        new("Window:Screenshots", "screenshots in the data folder", "screenshot folder (--screenshots wins)",
            (s, _, v) => s with { WindowScreenshots = v ?? "" }),
        new("Generation:ContentSeed", "24", "content seed the level generator (--generate-levels) draws from",
            (s, r, v) => s with { GenerationContentSeed = r.Whole("Generation:ContentSeed", v, int.MinValue) ?? s.GenerationContentSeed }),
        new("Generation:ProofRuns", "20", "seeded autoplay runs that prove each generated level",
            (s, r, v) => s with { GenerationProofRuns = r.Whole("Generation:ProofRuns", v, 1) ?? s.GenerationProofRuns }),
        new("Generation:PlotTool", "the checkout's tools/plot build", "the program --generate-levels draws difficulty.png with",
            (s, _, v) => s with { GenerationPlotTool = v ?? "" }),
        new("Autoplay:Persona", "expert", "how --autoplay plays: novice, average or expert (--persona wins)",
            (s, _, v) => s with { AutoplayPersona = v ?? s.AutoplayPersona }),
        new("Autoplay:StayOnWin", "false", "--autoplay stops on its last level's win screen and leaves the pointer to the player (--autoplay-stay)",
            (s, r, v) => s with { AutoplayStayOnWin = r.Flag("Autoplay:StayOnWin", v) }),
    ];

    /// <summary>Every key of <see cref="Table"/>, in its order.</summary>
    public static IReadOnlyList<string> Keys { get; } = Table.Select(s => s.Key).ToArray();

    /// <summary>The settings part of the help text: every key with its default and what it is for.</summary>
    public static string Help =>
        "settings keys (--Key value, --Key=value, the settings file or RAILSHOOTER_ variables):\n" +
        string.Concat(Table.Select(s => $"  --{s.Key,-30} {s.Help} (default: {s.Default})\n"));

    private static readonly Dictionary<string, Dictionary<string, string>> s_profiles = new(StringComparer.OrdinalIgnoreCase)
    {
        // The local profile's addresses all derive from LocalBackendUrl (see ProfileValue).
        [LocalProfile] = new(StringComparer.OrdinalIgnoreCase)
        {
            ["EulaUrl"] = "{0}/en/eula/",
            ["ConfigServer:DevelopmentUrl"] = "{0}",
            ["ConfigServer:ProductionUrl"] = "{0}",
            ["StatsServer:Url"] = "{0}",
            ["LogCollector:Url"] = "{0}",
        },
        [ProductionProfile] = new(StringComparer.OrdinalIgnoreCase)
        {
            ["EulaUrl"] = "https://halvorn.games/en/eula/",
            ["ConfigServer:DevelopmentUrl"] = "http://config-dev.halvorn.games",
            ["ConfigServer:ProductionUrl"] = "https://config.halvorn.games",
            ["StatsServer:Url"] = "https://stats.halvorn.games",
            ["LogCollector:Url"] = "https://logs.halvorn.games",
        },
    };

    public string Profile { get; init; } = LocalProfile;

    /// <summary>Run as a development build (development endpoints, the platform's development flag).</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>Folder of the prefs store and other kept files; empty keeps the platform's default.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>The end-user agreement page opened in the browser.</summary>
    public string EulaUrl { get; init; } = LocalBackend + "/en/eula/";

    public string ConfigServerDevelopmentUrl { get; init; } = LocalBackend;
    public string ConfigServerProductionUrl { get; init; } = LocalBackend;

    /// <summary>Largest configuration download accepted as it travels (compressed or not); a larger one fails like a transport error.</summary>
    public int ConfigMaxDownloadBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest configuration collection accepted once decompressed.</summary>
    public int ConfigMaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Seconds a configuration download may take before it fails like a lost connection.</summary>
    public int ConfigTimeoutSeconds { get; init; } = DefaultConfigTimeoutSeconds;

    public const int DefaultConfigTimeoutSeconds = 10;

    /// <summary>Seconds a statistics event's send may take; a send that times out keeps its event for a resend.</summary>
    public int StatsTimeoutSeconds { get; init; } = DefaultSendTimeoutSeconds;

    /// <summary>Seconds a forwarded log line's send may take before it is dropped.</summary>
    public int LogTimeoutSeconds { get; init; } = DefaultSendTimeoutSeconds;

    public static readonly int DefaultSendTimeoutSeconds = (int)Halvorn.GameCore.Network.HttpSettings.DefaultTimeout.TotalSeconds;

    /// <summary>Base address of the statistics server (the game posts its events to its production endpoint).</summary>
    public string StatsServerUrl { get; init; } = LocalBackend;

    /// <summary>Base address of the remote log collector.</summary>
    public string LogCollectorUrl { get; init; } = LocalBackend;

    /// <summary>Window size in pixels; none keeps the window's default (540 x 960). The command line's --width/--height win.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>Window position on the desktop; none lets the desktop place it.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    /// <summary>Screenshot folder; empty keeps the window's default.</summary>
    public string WindowScreenshots { get; init; } = "";
    public int GenerationContentSeed { get; init; } = 24;
    public int GenerationProofRuns { get; init; } = 20;

    /// <summary>The plot tool's built program; empty looks for it in the checkout.</summary>
    public string GenerationPlotTool { get; init; } = "";

    /// <summary>The name of the persona the autoplay driver plays as (the program checks it when it starts).</summary>
    public string AutoplayPersona { get; init; } = "expert";

    /// <summary>The autoplay ends its run on the last level's win screen, taps nothing more and lets the run go on until its frames are spent.</summary>
    public bool AutoplayStayOnWin { get; init; }

    /// <summary>The window settings as window options, to be read before the command line's own.</summary>
    public IEnumerable<string> WindowArguments()
    {
        if (WindowWidth is { } w) { yield return "--width"; yield return w.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (WindowHeight is { } h) { yield return "--height"; yield return h.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (WindowX is { } x) { yield return "--x"; yield return x.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (WindowY is { } y) { yield return "--y"; yield return y.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (WindowScreenshots.Length > 0) { yield return "--screenshots"; yield return WindowScreenshots; }
    }

    /// <summary>Settings whose every address is <paramref name="baseUrl"/> (tests and one-server set-ups).</summary>
    public static GameSettings AllAt(string baseUrl, bool developmentBuild = false) => new()
    {
        Profile = "custom",
        DevelopmentBuild = developmentBuild,
        EulaUrl = Join(baseUrl, "/en/eula/"),
        ConfigServerDevelopmentUrl = baseUrl,
        ConfigServerProductionUrl = baseUrl,
        StatsServerUrl = baseUrl,
        LogCollectorUrl = baseUrl,
    };

    /// <summary>The configuration collection's address for a development or a release build.</summary>
    public string ConfigDownloadUrl(bool developmentBuild) => developmentBuild
        ? Join(ConfigServerDevelopmentUrl, "/configapi/get/" + Uri.EscapeDataString(StaticConfigs.SERVER_CONFIG_PROJECT_IDENT))
        : Join(ConfigServerProductionUrl, "/prodconfig/download/?projectIdent=" + Uri.EscapeDataString(StaticConfigs.SERVER_CONFIG_PROJECT_IDENT));

    /// <summary>The statistics server's event endpoint.</summary>
    public string StatsEventUrl => Join(StatsServerUrl, "/event");

    /// <summary>The log collector's endpoint.</summary>
    public string LogCollectorEndpoint => Join(LogCollectorUrl, Halvorn.GameCore.Kelvo.KelvoConsts.EndpointPath);

    /// <summary>The settings of an engine: those installed with <see cref="ApplyTo"/>, else the ones read without command line.</summary>
    public static GameSettings For(EngineContext engine) => engine.GetService(_ => Load([]));

    /// <summary>The current engine's settings.</summary>
    public static GameSettings Current => For(EngineContext.Current);

    /// <summary>
    /// Installs these settings on the engine, hands the development flag and the data folder to
    /// its application facts and the server addresses to the core library. Call before the
    /// first scene loads.
    /// </summary>
    public void ApplyTo(EngineContext engine)
    {
        engine.SetService(this);
        var facts = engine.GetService<ApplicationFacts>();
        if (DevelopmentBuild) facts.IsDevelopmentBuild = true;
        if (DataFolder.Length > 0) facts.PersistentDataPath = Path.GetFullPath(DataFolder);
        // The core library's builders read process-wide base addresses; keep them in step.
        Halvorn.GameCore.AnalyticsSystem.AnalyticsConstants.StatsProdBaseAddress = StatsServerUrl;
        Halvorn.GameCore.Kelvo.KelvoConsts.ProductionBaseAddress = LogCollectorUrl;
    }

    /// <summary>
    /// Reads the settings. Only arguments naming a settings key are taken from
    /// <paramref name="args"/> (<c>--Key=value</c> or <c>--Key value</c>, sections as
    /// <c>ConfigServer:ProductionUrl</c>), so the window's own options pass by untouched.
    /// </summary>
    /// <exception cref="InvalidOperationException">An unknown profile, a bad flag or a bad address.</exception>
    public static GameSettings Load(string[] args, string? folder = null, IDictionary<string, string>? environment = null)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(folder ?? AppContext.BaseDirectory), FileName), optional: true, reloadOnChange: false);
        if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(FromEnvironment(environment)!);
        builder.AddCommandLine(SplitArguments(args).Settings);
        return From(builder.Build());
    }

    private static GameSettings From(IConfiguration config)
    {
        var reader = new LaunchSettingReader(Value(config, "Profile") ?? LocalProfile, Value(config, "LocalBackendUrl"), s_profiles, IsWebAddress);
        var settings = new GameSettings();
        foreach (var setting in Table) settings = setting.Read(settings, reader, Value(config, setting.Key));
        return settings;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string? Value(IConfiguration config, string key) => config[key] is { Length: > 0 } v ? v.Trim() : null;

    private static Dictionary<string, string> FromEnvironment(IDictionary<string, string> environment)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                found[name[EnvironmentPrefix.Length..].Replace("__", ":")] = value;
        }
        return found;
    }

    /// <summary>
    /// Separates the arguments that name a settings key (<c>--Key=value</c> or <c>--Key value</c>,
    /// '__' accepted for ':') from the rest, which the program's own option parser takes.
    /// </summary>
    public static (string[] Settings, string[] Others) SplitArguments(string[] args)
    {
        var kept = new List<string>();
        var rest = CommandLine.Parse(args, CommandLineOptions(kept));
        return (kept.ToArray(), rest.ToArray());
    }

    /// <summary>The settings keys as command-line options, each kept as <c>--Key=value</c> for the settings' own reading.</summary>
    public static IEnumerable<CommandOption> CommandLineOptions(List<string> kept) => Table.Select(s =>
        new CommandOption("--" + s.Key, true, "", value => kept.Add($"--{s.Key}={value}"))
        {
            SettingsStyle = true,
            JoinedValue = true,
            MissingValue = arg => new InvalidOperationException($"Setting {arg[2..].Replace("__", ":")} is missing its value."),
        });

    private static string Join(string baseUrl, string pathAndQuery) => baseUrl.TrimEnd('/') + pathAndQuery;
}
