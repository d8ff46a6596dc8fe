using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Packaging.Tests;

/// <summary>Both player's packages, built once with ./package and unzipped as a player would.</summary>
public sealed class PlayerPackages : IDisposable
{
    private readonly TempFolder _temp = new("player-package-");

    public PlayerPackages()
    {
        var output = _temp.Folder("out");
        var build = ProgramRun.Run("bash", [Path.Combine(Repository.Root, "package"), "--out", output, "linux-x64", "win-x64"],
            Repository.Root, TimeSpan.FromMinutes(8));
        if (build.ExitCode != 0) throw new InvalidOperationException("./package failed\n" + build);
        Unzipped = _temp.Folder("unzipped");
        foreach (var rid in new[] { "linux-x64", "win-x64" })
            ZipFile.ExtractToDirectory(Path.Combine(output, $"RailShooter-{rid}.zip"), Unzipped);
    }

    /// <summary>Where the zips were unzipped: one RailShooter-RID folder each.</summary>
    public string Unzipped { get; }

    public TempFolder Temp => _temp;

    public void Dispose() => _temp.Dispose();
}

/// <summary>
/// The player's packages: each zip holds one self-contained folder with the game, its native
/// library, resources, README and production settings, and the Linux one plays the level headless
/// with no .NET anywhere on the path, so a package that needs the SDK fails here.
/// </summary>
public sealed class PlayerPackageTests(PlayerPackages packages) : IClassFixture<PlayerPackages>
{
    [Theory]
    [InlineData("linux-x64", "RailShooter", "libraylib.so")]
    [InlineData("win-x64", "RailShooter.exe", "raylib.dll")]
    public void Each_zip_holds_one_folder_with_the_game_its_native_library_resources_readme_and_production_settings(
        string rid, string executable, string raylib)
    {
        Assert.Equal(["RailShooter-linux-x64", "RailShooter-win-x64"],
            Directory.GetDirectories(packages.Unzipped).Select(Path.GetFileName).Order());
        var game = Path.Combine(packages.Unzipped, "RailShooter-" + rid);
        foreach (var file in new[] { executable, raylib, "README.txt", "icon.png", "RailShooter.dll", "resources/config.json",
                     "resources/fonts/DejaVuSans.ttf", "shaders/lit.fs.glsl" })
            Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the " + rid + " package");
        // Self-contained: the runtime travels with the game.
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(game, "RailShooter.runtimeconfig.json")));

        // The checkout's settings with the production profile, nothing else changed.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game, "appsettings.json")))!;
        var checkout = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "app", "appsettings.json")))!;
        Assert.Equal("production", (string?)settings["Profile"]);
        checkout["Profile"] = "production";
        Assert.True(JsonNode.DeepEquals(checkout, settings), settings.ToJsonString());
    }

    [Fact]
    public void The_unzipped_linux_package_plays_the_level_without_dotnet()
    {
        var game = Path.Combine(packages.Unzipped, "RailShooter-linux-x64");
        // The production servers are replaced by a loopback one: tests reach nothing else.
        using var server = new LocalHttpServer(_ => new Answer(200, "accepted"));
        var temp = packages.Temp;
        var run = ProgramRun.Run(Path.Combine(game, "RailShooter"),
            ["--headless", "--autoplay", "--DataFolder", temp.Folder("data"),
             "--ConfigServer:ProductionUrl", server.BaseUrl, "--ConfigServer:DevelopmentUrl", server.BaseUrl,
             "--StatsServer:Url", server.BaseUrl, "--LogCollector:Url", server.BaseUrl, "--EulaUrl", server.BaseUrl + "/en/eula/"],
            game, TimeSpan.FromMinutes(2),
            env =>
            {
                foreach (var key in env.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("RAILSHOOTER_", StringComparison.Ordinal)).ToList())
                    env.Remove(key);
                env["PATH"] = temp.Folder("no-tools");
                env["HOME"] = temp.Folder("home");
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay: win after", run.Output);
    }
}
