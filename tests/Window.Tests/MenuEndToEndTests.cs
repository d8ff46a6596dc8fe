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
    public void Starts_on_the_main_menu_and_the_meta_scene_opens_by_option()
    {
        var menu = Run("menu", Folder("data-menu"), null, 30, [30])[30];
        var meta = Run("meta", Folder("data-meta"), "BasicFeaturesDemoScene", 30, [30])[30];
        Assert.True(menu.DistinctColours() > 50, "the menu shows its 3D set and buttons");
        Assert.True(meta.PixelsDifferentFrom(menu) > menu.Pixels.Length / 2, "the meta scene is a different screen");
    }

    [LevelSceneFact]
    public void Play_on_the_menu_loads_the_level()
    {
        var shots = Run("play", Folder("data-play"), null, 90, [20, 90], $"25 tap {Play}");
        Assert.True(shots[90].PixelsDifferentFrom(shots[20]) > shots[20].Pixels.Length / 4, "the level replaced the menu");
    }

    [XvfbFact]
    public void Meta_scene_opens_every_screen_in_turn()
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
    public void A_bought_skin_is_worn_and_still_worn_after_a_restart()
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

/// <summary>
/// A virtual-screen fact that also needs the level scene in the build: skipped, with the reason,
/// while the game registers no level scene yet.
/// </summary>
public sealed class LevelSceneFactAttribute : FactAttribute
{
    public LevelSceneFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)";
        else if (!HasLevelScene()) Skip = "the game has no level scene in this build yet";
    }

    private static bool HasLevelScene()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx"))) dir = dir.Parent;
        return dir != null && File.Exists(Path.Combine(dir.FullName, "game", "scenes", "GameLevelScene.cs"));
    }
}
