using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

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
        Output = Directory.GetFileSystemEntries(output).Select(Path.GetFileName).Order().ToArray()!;
        Unzipped = _temp.Folder("unzipped");
        foreach (var rid in new[] { "linux-x64", "win-x64" })
            ZipFile.ExtractToDirectory(Path.Combine(output, $"RailShooter-{rid}.zip"), Unzipped);
    }

    /// <summary>What ./package left in its output folder.</summary>
    public string[] Output { get; }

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
    public void EachZipHoldsOneFolderWithTheGameItsNativeLibraryResourcesReadmeAndProductionSettings(
        string rid, string executable, string raylib)
    {
        // The output holds the players' folders and zips and nothing of the build.
        Assert.Equal(["RailShooter-linux-x64", "RailShooter-linux-x64.zip", "RailShooter-win-x64", "RailShooter-win-x64.zip"], packages.Output);
        Assert.Equal(["RailShooter-linux-x64", "RailShooter-win-x64"],
            Directory.GetDirectories(packages.Unzipped).Select(Path.GetFileName).Order());
        var game = Path.Combine(packages.Unzipped, "RailShooter-" + rid);
        foreach (var file in new[] { executable, raylib, "README.txt", "icon.png", "RailShooter.dll", "resources/config.json",
                     "resources/fonts/DejaVuSans.ttf", "shaders/lit.fs.glsl" })
            Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the " + rid + " package");
        // The level generator's plotting library is a tool of the checkout, not part of the game.
        Assert.DoesNotContain(Directory.GetFiles(game, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).Contains("Skia", StringComparison.OrdinalIgnoreCase)
            || Path.GetFileName(f).Contains("ScottPlot", StringComparison.OrdinalIgnoreCase));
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
    public void TheUnzippedLinuxPackagePlaysTheLevelWithoutDotnet()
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

    // Finds the window that carries the game's process id, waits until its icon is set (just after
    // it opens), and prints its title and the icon's size.
    private const string WindowProbe = """
        set -u
        game="$1"; data="$2"; url="$3"
        "$game/RailShooter" --DataFolder "$data" --ConfigServer:ProductionUrl "$url" --ConfigServer:DevelopmentUrl "$url" \
          --StatsServer:Url "$url" --LogCollector:Url "$url" --EulaUrl "$url/en/eula/" >"$data/game.log" 2>&1 &
        pid=$!
        trap 'kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null' EXIT
        icon() { xprop -id "$1" -notype -f _NET_WM_ICON 32c ' = $0, $1\n' _NET_WM_ICON 2>/dev/null | grep '^_NET_WM_ICON = '; }
        for _ in $(seq 1 1200); do
          kill -0 "$pid" 2>/dev/null || { echo "the game ended:"; cat "$data/game.log"; exit 1; }
          for id in $(xwininfo -root -children | awk '$1 ~ /^0x/ { print $1 }'); do
            if xprop -id "$id" -notype _NET_WM_PID 2>/dev/null | grep -qx "_NET_WM_PID = $pid" && icon "$id" >/dev/null; then
              xprop -id "$id" -notype WM_NAME
              icon "$id"
              exit 0
            fi
          done
          sleep 0.1
        done
        echo "no window of the game with an icon"
        exit 1
        """;

    [XvfbFact]
    public void TheUnzippedLinuxPackageOpensItsWindowWithTheGameSTitleAndIcon()
    {
        var game = Path.Combine(packages.Unzipped, "RailShooter-linux-x64");
        using var server = new LocalHttpServer(_ => new Answer(200, "accepted"));
        var run = ProgramRun.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", WindowProbe, "probe",
            game, packages.Temp.Folder("window-data"), server.BaseUrl], game, TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("WM_NAME = \"Rail Shooter\"", run.Output);
        // The icon the window shows is the package's icon.png (its size read from the PNG header).
        var png = File.ReadAllBytes(Path.Combine(game, "icon.png"));
        var (width, height) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        var icon = Regex.Match(run.Output, @"_NET_WM_ICON = (\d+), (\d+)");
        Assert.True(icon.Success, run.ToString());
        Assert.Equal((width, height), (int.Parse(icon.Groups[1].Value), int.Parse(icon.Groups[2].Value)));
    }
}

/// <summary>A fact that needs a virtual screen and the X tools that read a window's properties.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public const string InstallLine = "xvfb-run, xwininfo or xprop is missing (apt-get install xvfb xauth x11-utils)";

    public XvfbFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (!new[] { "xvfb-run", "xwininfo", "xprop" }.All(tool => path.Any(dir => File.Exists(Path.Combine(dir, tool)))))
            Skip = InstallLine;
    }
}
