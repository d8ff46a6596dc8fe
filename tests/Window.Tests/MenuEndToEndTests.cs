using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>
/// The real executable under a virtual screen, driven by scripted taps, each run on a fresh data
/// folder. Tap points come from the scenes' layouts: canvas units of the 1080 x 1920 reference
/// (y from the bottom), halved for the 540 x 960 window.
/// </summary>
public sealed class MenuEndToEndTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const int Gold = 0xFFD25A;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "menu-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>A window point for a canvas point.</summary>
    private static string At(float canvasX, float canvasY) =>
        string.Create(CultureInfo.InvariantCulture, $"{canvasX / 2} {Height - canvasY / 2}");

    private static (int X, int Y) Pixel(float canvasX, float canvasY) => ((int)(canvasX / 2), (int)(Height - canvasY / 2));

    // Menu (LobbyScene): PLAY sits 200 above the bottom, centred.
    private static readonly string Play = At(540, 200);

    // Level: BACK in the top bar's left end, 130 in from the edge, 85 below the top.
    private static readonly string LevelBack = At(130, 1920 - 85);

    // Meta features scene: a 2-column grid of buttons centred 60 below the middle.
    private static string Cell(int row, int column) => At(540 + (column == 0 ? -245 : 245), 900 + 470 - row * 185);
    private static readonly string Chests = Cell(0, 0), Skins = Cell(0, 1), Settings = Cell(1, 0), Multiplier = Cell(1, 1), AddKey = Cell(2, 0);
    private static readonly string GiftButton = At(950, 1650);
    private static readonly string CardClose = At(895, 1385); // the X of the settings and gift cards
    private static readonly string ShopBack = At(540, 140);
    private static readonly string ShopBuy = At(540, 330);
    private static readonly string MultiplierClaim = At(540, 630);

    private string Folder(string name) => Path.Combine(_root, name);

    /// <summary>Runs the game for <paramref name="frames"/> frames with the taps of <paramref name="script"/> and returns its screenshots by frame.</summary>
    private Dictionary<int, Png> Run(string name, string data, string? scene, int frames, int[] shots, params string[] script)
    {
        var shotDir = Folder("shots-" + name);
        var scriptFile = Folder(name + ".input");
        Directory.CreateDirectory(_root);
        File.WriteAllLines(scriptFile, script);
        var args = new List<string>
        {
            "--width", $"{Width}", "--height", $"{Height}", "--frames", $"{frames}", "--screenshots", shotDir,
            "--screenshot-at", string.Join(',', shots), "--input-script", scriptFile, "--DataFolder", data,
        };
        if (scene != null) args.AddRange(["--scene", scene]);
        var result = GameProcess.Run(virtualScreen: true, args);
        Assert.True(result.ExitCode == 0, result.Error);
        return shots.ToDictionary(f => f, f => Png.Load(Path.Combine(shotDir, $"frame-{f:00000}.png")));
    }

    private static void AssertAllDifferent(IReadOnlyList<(string Name, Png Shot)> shots)
    {
        for (var i = 0; i < shots.Count; i++)
            for (var j = i + 1; j < shots.Count; j++)
                Assert.True(shots[i].Shot.PixelsDifferentFrom(shots[j].Shot) > 2000, $"{shots[i].Name} and {shots[j].Name} look the same");
    }

    [XvfbFact]
    public void StartsOnTheMainMenuAndTheMetaSceneOpensByOption()
    {
        var menu = Run("menu", Folder("data-menu"), null, 30, [30])[30];
        var meta = Run("meta", Folder("data-meta"), "BasicFeaturesDemoScene", 30, [30])[30];
        Assert.True(menu.DistinctColours() > 50, "the menu shows its 3D set and buttons");
        Assert.True(meta.PixelsDifferentFrom(menu) > menu.Pixels.Length / 2, "the meta scene is a different screen");
    }

    [XvfbFact]
    public void PlayOnTheMenuLoadsTheLevelAndBackReturnsToTheMenu()
    {
        var shots = Run("play", Folder("data-play"), null, 160, [20, 90, 160], $"25 tap {Play}", $"100 tap {LevelBack}");
        var (menu, level, again) = (shots[20], shots[90], shots[160]);
        Assert.True(level.PixelsDifferentFrom(menu) > menu.Pixels.Length / 4, "the level replaced the menu");
        Assert.True(again.PixelsDifferentFrom(menu) < again.PixelsDifferentFrom(level) / 10, "back shows the menu again");
    }

    [XvfbFact]
    public void MetaSceneOpensEveryScreenInTurn()
    {
        var shots = Run("screens", Folder("data-screens"), "BasicFeaturesDemoScene", 220, [20, 45, 85, 120, 155, 215],
            $"25 tap {Settings}", $"50 tap {CardClose}",
            $"60 tap {Skins}", $"90 tap {ShopBack}",
            $"100 tap {Multiplier}", $"125 tap {MultiplierClaim}",
            $"135 tap {GiftButton}", $"160 tap {CardClose}",
            $"170 tap {AddKey}", $"175 tap {AddKey}", $"180 tap {AddKey}", $"190 tap {Chests}");
        AssertAllDifferent(
        [
            ("meta scene", shots[20]), ("settings", shots[45]), ("skins shop", shots[85]),
            ("reward multiplier", shots[120]), ("gift window", shots[155]), ("chests", shots[215]),
        ]);
    }

    [XvfbFact]
    public void ABoughtSkinIsWornAndStillWornAfterARestart()
    {
        var data = Folder("data-skin");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            new JsonObject { ["values"] = new JsonObject { ["CoinsModel"] = "{\"CoinsCount\":1000}" } }.ToJsonString());

        var first = Run("buy", data, "BasicFeaturesDemoScene", 260, [45, 255], $"20 tap {Skins}", $"50 tap {ShopBuy}");
        var skins = ReadPrefsModel(data, "SkinsModel");
        var worn = skins["ActiveSkinId"]!.GetValue<string>();
        Assert.NotEqual("default", worn);
        Assert.Contains(worn, skins["OwnedSkinIds"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(900, ReadPrefsModel(data, "CoinsModel")["CoinsCount"]!.GetValue<int>());

        var again = Run("restart", data, "BasicFeaturesDemoScene", 50, [45], $"20 tap {Skins}")[45];
        var ids = ShopSkinIds();
        var defaultIndex = ids.IndexOf("default");
        var wornIndex = ids.IndexOf(worn);
        Assert.True(IsGold(OutlinePixel(first[45], defaultIndex)), "before buying, the default skin is highlighted as worn");
        Assert.True(IsGold(OutlinePixel(first[255], wornIndex)), "the bought skin is worn at once");
        Assert.True(IsGold(OutlinePixel(again, wornIndex)), "after the restart the bought skin is still worn");
        Assert.False(IsGold(OutlinePixel(again, defaultIndex)), "after the restart the default skin is no longer worn");
    }

    [XvfbFact]
    public void RefreshAgainstTheRealBackendTurnsGreenThenPlayIsWonByAutoplay()
    {
        // Started as ./run starts it: its own process and data folder, the game pointed at it.
        using var backend = new LocalBackend();
        var (data, before, after, _) = RefreshThenPlay("refresh", backend.BaseUrl);
        Assert.False(IsGreen(before), $"the indicator is {before:X6} before the refresh");
        Assert.True(IsGreen(after), $"the indicator is {after:X6} after the refresh");
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(File.ReadAllText(Path.Combine(Repository.Root, "game", "resources", "config.json")), prefs["values"]!["savedconfigs"]!.GetValue<string>());

        using var client = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        var events = JsonNode.Parse(client.GetStringAsync("/events?limit=500").Result)!.AsArray();
        var types = events.Select(e => e!["type"]!.GetValue<string>()).ToList();
        Assert.Equal(["registration", "session_end", "session_start"], types.Where(t => t is "registration" or "session_end" or "session_start").Order());
        // The level's start went out long before the window closed; its end and coins may still have been on their way.
        Assert.Contains("level_start", types);
        Assert.All(types, t => Assert.Contains(t, (string[])["registration", "session_end", "session_start", "level_start", "level_win", "coins_earned"]));
        var logs = JsonNode.Parse(client.GetStringAsync("/logs?limit=500").Result)!.AsArray();
        Assert.DoesNotContain(logs, l => l!["type"]!.GetValue<string>() is "Error" or "Exception");
    }

    [XvfbFact]
    public void RefreshAgainstAServerThatNeverAnswersTimesOutRedThenPlayIsWonByAutoplay()
    {
        // Takes every request (configuration, events, logs) and never answers, as a hung server would.
        using var silent = new LocalHttpServer { Respond = _ => new Answer { Hang = true } };
        // A 2 s time-out, well before the PLAY tap.
        var (data, before, after, _) = RefreshThenPlay("silent", silent.BaseUrl, "--ConfigServer:TimeoutSeconds", "2");

        Assert.Contains(silent.Received, r => r.Path == "/prodconfig/download/");
        Assert.False(IsRed(before), $"the indicator is {before:X6} before the refresh");
        Assert.True(IsRed(after), $"the indicator is {after:X6} after the time-out");
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Null(prefs["values"]!["savedconfigs"]);
    }

    private static readonly string BuiltInConfig = File.ReadAllText(Path.Combine(Repository.Root, "game", "resources", "config.json"));

    /// <summary>The built-in copy with one piece of a record's text replaced (the records are JSON in JSON, so quotes are escaped).</summary>
    private static string ConfigWith(string piece, string replacement)
    {
        Assert.Equal(2, BuiltInConfig.Split(piece).Length);
        return BuiltInConfig.Replace(piece, replacement);
    }

    private const string PlayerGaps = "\\\"DelayBetweenBulletsInSequence\\\":0.09,\\\"AdditionalRandomDelayBetweenBulletsInSequence\\\":0.03,\\\"DelayBetweenShootSequences\\\":0.25";

    /// <summary>A sample of the nonsense copies the headless tests play, with the words of their refusal.</summary>
    public static TheoryData<string, string, string> NonsenseSample() => new()
    {
        { "all-gaps-0", ConfigWith(PlayerGaps, PlayerGaps.Replace("0.09", "0").Replace("0.03", "0").Replace("0.25", "0")),
          "shooter \"Player\" (entry 0): DelayBetweenShootSequences 0 is out of range" },
        { "burst-int-max", ConfigWith("\\\"MinBulletsInSequence\\\":3,\\\"MaxBulletsInSequence\\\":6,", "\\\"MinBulletsInSequence\\\":2147483647,\\\"MaxBulletsInSequence\\\":2147483647,")
              .Replace(PlayerGaps, PlayerGaps.Replace("0.09", "0").Replace("0.03", "0")),
          "shooter \"Player\" (entry 0): MinBulletsInSequence 2147483647 is out of range" },
        { "speed-1e308", ConfigWith("\\\"Speed\\\":45.0", "\\\"Speed\\\":1e308"), "bullet \"PlayerBullet\" (entry 0): Speed Infinity is out of range" },
    };

    /// <summary>
    /// A server answering the refresh with a nonsense copy: the indicator turns red, the warning names
    /// the record, field and value, the good copy saved before stays, and autoplay wins the level with it.
    /// </summary>
    [XvfbTheory]
    [MemberData(nameof(NonsenseSample))]
    public void ANonsenseDownloadIsRefusedRedAndTheGoodCopyPlays(string name, string copy, string reason)
    {
        using var server = new LocalHttpServer { Respond = r => r.Path.StartsWith("/prodconfig/") ? (200, copy) : (200, "ok") };
        var good = ConfigWith("\\\"HP\\\":100", "\\\"HP\\\":120");
        var data = Folder("data-" + name);
        SaveCopy(data, good);

        var (_, before, after, log) = RefreshThenPlay(name, server.BaseUrl);

        Assert.False(IsRed(before), $"the indicator is {before:X6} before the refresh");
        Assert.True(IsRed(after), $"the indicator is {after:X6} after the refusal");
        Assert.Contains("Update configs failed reason:" + reason, log);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(good, prefs["values"]!["savedconfigs"]!.GetValue<string>());
    }

    [XvfbFact]
    public void ANonsenseSavedCopyIsSetAsideAndTheBuiltInCopyPlays()
    {
        using var server = new LocalHttpServer { Respond = _ => (200, "ok") };
        var data = Folder("data-saved-nonsense");
        SaveCopy(data, ConfigWith("\\\"HP\\\":30", "\\\"HP\\\":-10"));

        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--width", $"{Width}", "--height", $"{Height}", "--frames", "20000", "--DataFolder", data],
            env => env["RAILSHOOTER_LocalBackendUrl"] = server.BaseUrl);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Matches(@"autoplay: win after \d+ frames", result.Output);
        Assert.Contains("Confog parcing failed source:", result.Error);
        Assert.Contains("error:shooter \"EnemyRifle\" (entry 1): HP -10 is out of range", result.Error);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Null(prefs["values"]!["savedconfigs"]);
    }

    /// <summary>A first start writes the data folder (and the version it saw, so the next start keeps saved copies); then <paramref name="copy"/> is saved in it.</summary>
    private static void SaveCopy(string data, string copy)
    {
        var first = GameProcess.Run(virtualScreen: false, ["--headless", "--frames", "3", "--DataFolder", data]);
        Assert.True(first.ExitCode == 0, first.Error);
        var path = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(path))!;
        prefs["values"]!["savedconfigs"] = copy;
        File.WriteAllText(path, prefs.ToJsonString());
    }

    /// <summary>
    /// Runs the menu pointed at <paramref name="backendUrl"/>: taps "Refresh configs" at frame 30 and PLAY at
    /// frame 600, then autoplay wins the level. Returns the data folder, the indicator's colour at frames 25
    /// and 590, and what the game wrote to its error output (the engine log's warnings and errors).
    /// </summary>
    private (string Data, int Before, int After, string Log) RefreshThenPlay(string name, string backendUrl, params string[] settings)
    {
        var data = Folder("data-" + name);
        var shotDir = Folder("shots-" + name);
        var scriptFile = Folder(name + ".input");
        Directory.CreateDirectory(_root);
        // The frame cap of 60 makes frame 600 at least 10 s in, well after the answer and the blocker's 2.3 s.
        File.WriteAllLines(scriptFile, [$"30 tap {At(410, 560)}", $"600 tap {Play}"]);
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "LobbyScene", "--autoplay", "--width", $"{Width}", "--height", $"{Height}", "--frames", "6000",
             "--input-script", scriptFile, "--screenshots", shotDir, "--screenshot-at", "25,590", "--DataFolder", data, .. settings],
            env => env["RAILSHOOTER_LocalBackendUrl"] = backendUrl);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Matches(@"autoplay: win after \d+ frames", result.Output);
        var (x, y) = Pixel(800, 560);
        int Indicator(int frame) => Png.Load(Path.Combine(shotDir, $"frame-{frame:00000}.png")).Pixels[y * Width + x];
        return (data, Indicator(25), Indicator(590), result.Error);
    }

    private static bool IsRed(int rgb) => (rgb >> 16 & 0xFF) > 150 && (rgb >> 8 & 0xFF) < 100 && (rgb & 0xFF) < 100;

    private static bool IsGreen(int rgb) => (rgb >> 8 & 0xFF) > 150 && (rgb >> 16 & 0xFF) < 100 && (rgb & 0xFF) < 100;

    /// <summary>The left band of the outline of the shop's element <paramref name="index"/> (3 columns, 310 x 330 cells, grid centred 120 above the middle).</summary>
    private static int OutlinePixel(Png shot, int index)
    {
        var rows = (ShopSkinIds().Count + 2) / 3;
        var (col, row) = (index % 3, index / 3);
        var centreX = 540 + (col - 1) * 310f;
        var centreY = 1080 + ((rows - 1) / 2f - row) * 330f;
        var (x, y) = Pixel(centreX - 135, centreY);
        return shot.Pixels[y * shot.Width + x];
    }

    private static bool IsGold(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return Math.Abs(r - (Gold >> 16)) < 24 && Math.Abs(g - (Gold >> 8 & 0xFF)) < 24 && Math.Abs(b - (Gold & 0xFF)) < 24;
    }

    private static JsonNode ReadPrefsModel(string data, string key)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        return JsonNode.Parse(prefs["values"]![key]!.GetValue<string>())!;
    }

    /// <summary>The skin ids in shop order, from the game's built-in skin collection.</summary>
    private static List<string> ShopSkinIds()
    {
        var path = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "resources", "meta", "skins.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("Skins").EnumerateArray().Select(s => s.GetProperty("Id").GetString()!).ToList();
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
