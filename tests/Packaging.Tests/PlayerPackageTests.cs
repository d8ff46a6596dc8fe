using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Packaging.Tests;

/// <summary>
/// Builds the player's Linux package with ./package, unzips it as a player would and plays the
/// level headless with no .NET anywhere on the path: a package that needs the SDK fails here.
/// </summary>
public sealed class PlayerPackageTests : IDisposable
{
    private readonly TempFolder _temp = new("player-package");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_unzipped_linux_package_plays_the_level_without_dotnet()
    {
        var output = _temp.Folder("out");
        var build = ProgramRun.Run("bash", [Path.Combine(Repository.Root, "package"), "--out", output, "linux-x64"],
            Repository.Root, TimeSpan.FromMinutes(6));
        Assert.True(build.ExitCode == 0, build.ToString());

        var unzipped = _temp.Folder("unzipped");
        ZipFile.ExtractToDirectory(Path.Combine(output, "RailShooter-linux-x64.zip"), unzipped);
        var game = Path.Combine(unzipped, "RailShooter-linux-x64");
        foreach (var file in new[] { "RailShooter", "README.txt", "libraylib.so", "resources/config.json", "resources/fonts/DejaVuSans.ttf", "shaders/lit.fs.glsl" })
            Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the package");
        // The checkout's settings with the production profile, nothing else changed.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game, "appsettings.json")))!;
        var checkout = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Root, "app", "appsettings.json")))!;
        Assert.Equal("production", (string?)settings["Profile"]);
        checkout["Profile"] = "production";
        Assert.True(JsonNode.DeepEquals(checkout, settings), settings.ToJsonString());

        // The production servers are replaced by a loopback one: tests reach nothing else.
        using var server = new LocalHttpServer(_ => new Answer(200, "accepted"));
        var emptyPath = _temp.Folder("no-tools");
        var run = ProgramRun.Run(Path.Combine(game, "RailShooter"),
            ["--headless", "--autoplay", "--DataFolder", _temp.Folder("data"),
             "--ConfigServer:ProductionUrl", server.BaseUrl, "--ConfigServer:DevelopmentUrl", server.BaseUrl,
             "--StatsServer:Url", server.BaseUrl, "--LogCollector:Url", server.BaseUrl, "--EulaUrl", server.BaseUrl + "/en/eula/"],
            game, TimeSpan.FromMinutes(2),
            env =>
            {
                foreach (var key in env.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("RAILSHOOTER_", StringComparison.Ordinal)).ToList())
                    env.Remove(key);
                env["PATH"] = emptyPath;
                env["HOME"] = _temp.Folder("home");
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay: win after", run.Output);
    }
}
