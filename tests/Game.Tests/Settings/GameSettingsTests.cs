/*
 * Loads settings through GameSettings.Load and checks the outcome: the defaults of a profile, the
 * precedence of JSON file, environment and command line, the addresses built from the result, and
 * the message a bad value gives. Load takes the arguments, the folder to look for the file in and
 * a dictionary of variables, so a test controls all three sources; the last test instead reads the
 * file beside the test binaries. The ApplyTo test also changes process-wide state,
 * GameSettings.Current and ApplicationInfo, and does so inside a GameHost.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Settings;

public class GameSettingsTests
{
    /// <summary>
    /// Given to Load so that the outcome rests on the arguments and the file alone. The tests share
    /// this one dictionary, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    /// <summary>
    /// Makes a new folder under the temporary path, named by a Guid so that no two calls share a
    /// settings file. With null no file is written, and Load falls back to the defaults of the
    /// profile.
    /// </summary>
    private static string Folder(string? json = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (json != null) File.WriteAllText(Path.Combine(folder, GameSettings.FileName), json);
        return folder;
    }

    [Fact]
    public void WithoutAnyFileTheLocalProfilePointsEverythingAtTheLocalBackend()
    {
        var settings = GameSettings.Load([], Folder(), NoEnvironment);

        Assert.Equal("local", settings.Profile);
        Assert.False(settings.DevelopmentBuild);
        Assert.Equal("", settings.DataFolder);
        Assert.Equal("http://127.0.0.1:5080/prodconfig/download/?projectIdent=Gralvenmoorex", settings.ConfigDownloadUrl(false));
        Assert.Equal("http://127.0.0.1:5080/configapi/get/Gralvenmoorex", settings.ConfigDownloadUrl(true));
        Assert.Equal("http://127.0.0.1:5080/event", settings.StatsEventUrl);
        Assert.Equal("http://127.0.0.1:5080/addlog", settings.LogCollectorEndpoint);
        Assert.Equal("http://127.0.0.1:5080/en/eula/", settings.EulaUrl);
        // 2 << 20 is 2,097,152 bytes (2 MiB) and 8 << 20 is 8,388,608 bytes (8 MiB).
        Assert.Equal((2 << 20, 8 << 20), (settings.ConfigMaxDownloadBytes, settings.ConfigMaxBytes));
        Assert.Equal((10, 60, 60), (settings.ConfigTimeoutSeconds, settings.StatsTimeoutSeconds, settings.LogTimeoutSeconds));
        // Mixes the accepted spellings: a value after = or as the next argument, and : or __
        // between section and name. The five numbers all differ, so a value that landed in the
        // wrong setting would show.
        var capped = GameSettings.Load(["--ConfigServer:MaxDownloadBytes=1000", "--ConfigServer:MaxConfigBytes", "5000",
            "--ConfigServer:TimeoutSeconds=3", "--StatsServer__TimeoutSeconds", "4", "--LogCollector:TimeoutSeconds=5"], Folder(), NoEnvironment);
        Assert.Equal((1000, 5000), (capped.ConfigMaxDownloadBytes, capped.ConfigMaxBytes));
        Assert.Equal((3, 4, 5), (capped.ConfigTimeoutSeconds, capped.StatsTimeoutSeconds, capped.LogTimeoutSeconds));
    }

    [Fact]
    public void ProductionProfileUsesHttpsExceptTheDevelopmentConfigEndpoint()
    {
        var settings = GameSettings.Load(["--Profile", "production"], Folder(), NoEnvironment);

        Assert.StartsWith("https://", settings.ConfigDownloadUrl(false));
        Assert.StartsWith("https://", settings.StatsEventUrl);
        Assert.StartsWith("https://", settings.LogCollectorEndpoint);
        Assert.StartsWith("https://", settings.EulaUrl);
        Assert.StartsWith("http://", settings.ConfigDownloadUrl(true));
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLineEachOverrideTheOneBefore()
    {
        var folder = Folder("""
            { "Profile": "production", "DevelopmentBuild": true, "DataFolder": "/tmp/rs-data",
              "StatsServer": { "Url": "https://file.example" }, "LogCollector": { "Url": "https://file-logs.example" },
              "ConfigServer": { "ProductionUrl": "" } }
            """);
        var environment = new Dictionary<string, string>
        {
            ["RAILSHOOTER_StatsServer__Url"] = "https://env.example",
            ["OTHER_LogCollector__Url"] = "https://ignored.example",
        };

        // StatsServer:Url is set in all three sources, so cli.example must win over env.example
        // and file.example. --hidden and --frames 5 are not settings, and Load must let them pass
        // without an error.
        var settings = GameSettings.Load(["--hidden", "--frames", "5", "--StatsServer:Url=https://cli.example/", "--LogCollector__Url", "http://10.0.0.2:9000"], folder, environment);

        Assert.Equal("production", settings.Profile);
        Assert.True(settings.DevelopmentBuild);
        Assert.Equal("/tmp/rs-data", settings.DataFolder);
        Assert.Equal("https://cli.example/event", settings.StatsEventUrl);
        Assert.Equal("http://10.0.0.2:9000/addlog", settings.LogCollectorEndpoint);
        // An empty value keeps the profile's address.
        Assert.StartsWith("https://config.", settings.ConfigDownloadUrl(false));
    }

    [Fact]
    public void LocalBackendAddressMovesEveryLocalServerAndWindowOptionsPassThrough()
    {
        var environment = new Dictionary<string, string> { ["RAILSHOOTER_LocalBackendUrl"] = "http://127.0.0.1:6001/" };
        // --profile in lower case still counts as the setting, so SplitArguments takes it and its
        // value out of Others and leaves the window options in their order.
        string[] args = ["--frames", "5", "--profile", "local", "--hidden"];

        var settings = GameSettings.Load(args, Folder(), environment);

        Assert.Equal("http://127.0.0.1:6001/event", settings.StatsEventUrl);
        Assert.Equal("http://127.0.0.1:6001/configapi/get/Gralvenmoorex", settings.ConfigDownloadUrl(true));
        Assert.Equal("http://127.0.0.1:6001/en/eula/", settings.EulaUrl);
        Assert.Equal(["--frames", "5", "--hidden"], GameSettings.SplitArguments(args).Others);
    }

    [Fact]
    public void WindowSettingsBecomeWindowOptionsThatTheCommandLineOverrides()
    {
        var environment = new Dictionary<string, string> { ["RAILSHOOTER_Window__Width"] = "720", ["RAILSHOOTER_Window__Y"] = "-20" };

        var settings = GameSettings.Load(["--Window:Height", "1280"], Folder(), environment);

        // The height comes from another source than the width and y, yet stands between them, so
        // the order is that of the options and not of the sources. X was not set and yields no
        // option.
        Assert.Equal(["--width", "720", "--height", "1280", "--y", "-20"], settings.WindowArguments());
        Assert.Empty(GameSettings.Load([], Folder(), new Dictionary<string, string>()).WindowArguments());
    }

    /// <summary>
    /// Each case passes one bad argument and must be refused with the setting named. In URI syntax
    /// localhost:5080 has the scheme localhost, so it is no http address. --StatsServer:Url is the
    /// last argument, so there is no value to take. Window:X has no lower limit in its message,
    /// while Window:Width must be at least 1.
    /// </summary>
    [Theory]
    [InlineData("--Profile=staging", "Unknown settings profile \"staging\"")]
    [InlineData("--StatsServer:Url=stats.local", "Setting StatsServer:Url must be an absolute http or https address")]
    [InlineData("--EulaUrl=ftp://x.example/eula", "Setting EulaUrl must be an absolute http or https address")]
    [InlineData("--DevelopmentBuild=yes", "Setting DevelopmentBuild must be true or false")]
    [InlineData("--LocalBackendUrl=localhost:5080", "Setting LocalBackendUrl must be an absolute http or https address")]
    [InlineData("--StatsServer:Url", "Setting StatsServer:Url is missing its value")]
    [InlineData("--Window:Width=0", "Setting Window:Width must be a whole number of at least 1")]
    [InlineData("--Window:X=left", "Setting Window:X must be a whole number")]
    [InlineData("--ConfigServer:MaxConfigBytes=0", "Setting ConfigServer:MaxConfigBytes must be a whole number of at least 1")]
    [InlineData("--ConfigServer:TimeoutSeconds=0", "Setting ConfigServer:TimeoutSeconds must be a whole number of at least 1")]
    public void BadValuesStopTheStartWithTheSettingNamed(string argument, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => GameSettings.Load([argument], Folder(), NoEnvironment));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void ApplyingSettingsSetsTheEnginesFlagAndDataFolder()
    {
        using var game = new GameHost();
        var folder = Folder();
        // Two folders are in play: the value of DataFolder, and a second one without a settings
        // file where Load looks.
        var settings = GameSettings.Load(["--DevelopmentBuild", "true", "--DataFolder", folder], Folder(), NoEnvironment);

        settings.ApplyTo(game.Engine);

        Assert.Same(settings, GameSettings.Current);
        Assert.True(ApplicationInfo.IsDevelopmentBuild);
        Assert.Equal(folder, ApplicationInfo.PersistentDataPath);
    }

    [Fact]
    public void ShippedSettingsFileLoads()
    {
        var settings = GameSettings.Load([], AppContext.BaseDirectory, NoEnvironment);
        Assert.Equal("local", settings.Profile);
        // The local profile is also the default, so the check above would pass with no file at
        // all; this one proves that the file was there to be read.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName)));
    }
}
