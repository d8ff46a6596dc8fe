using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>
/// The loop a player comes back for, in the real window through real pointer input: from the main
/// menu two levels are played in a row by the autoplay driver (coins picked up, the first level's
/// reward claimed in its window), then, on the same data folder, the coins earned buy a skin in the
/// shop opened from the menu, and the next level shows the player in it.
/// </summary>
public sealed class LoopEndToEndTests : IDisposable
{
    private const int Width = 540, Height = 960;

    // Kept under the test output folder as artefacts of the run.
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "loop");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "loop-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>A window point for a canvas point of the 1080 x 1920 reference (y from the bottom).</summary>
    private static string At(float canvasX, float canvasY) =>
        string.Create(CultureInfo.InvariantCulture, $"{canvasX / 2} {Height - canvasY / 2}");

    // Menu: PLAY centred 200 above the bottom, the shop's button on the row at 740; shop: buy at 330, back at 140.
    private static readonly string Play = At(540, 200), ShopButton = At(200, 740), Buy = At(540, 330), ShopBack = At(540, 140);

    [XvfbFact]
    public void CoinsEarnedOverTwoLevelsBuyASkinInTheShopThatTheNextLevelShows()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);

        // 1. Two levels from the menu. Uncapped frames keep the run short; the one scripted tap (PLAY)
        //    only needs the menu up, and the driver waits on what the screens show, not on the clock.
        //    How many frames the levels take depends on the machine's speed, so the frame limit is
        //    out of reach and the run's time limit bounds it instead.
        var played = Run("levels", frames: 1_000_000, shots: [15, .. LevelStart], [$"20 tap {Play}"],
            "--autoplay", "--levels", "2", "--fps", "0", "--no-vsync");
        Assert.Matches(@"autoplay: level 1 win after \d+ frames", played.Output);
        Assert.Matches(@"autoplay: level 2 win after \d+ frames", played.Output);
        var reward = Shot("levels", "autoplay-reward.png");
        var earned = Model("CoinsModel")["CoinsCount"]!.GetValue<int>();
        Assert.Equal(2, Model("ChestsModel")["KeysCount"]!.GetValue<int>());
        var randomCost = SkinsConfig().GetProperty("RandomSkinBuyCostProgression")[0].GetInt32();
        Assert.True(earned >= randomCost, $"two levels earned {earned} coins, less than the {randomCost} a skin costs");
        Assert.Equal("default", Model("SkinsModel")["ActiveSkinId"]!.GetValue<string>());

        // 2. The menu again, at the frame cap: the shop from its button, buy, back, PLAY. Frame counts
        //    are set for 60 frames a second; a slower frame only moves the game further on per frame.
        Run("shop", frames: 400, shots: [15, 290, .. NextLevelStart],
            [$"20 tap {ShopButton}", $"50 tap {Buy}", $"300 tap {ShopBack}", $"320 tap {Play}"]);
        var skins = Model("SkinsModel");
        var worn = skins["ActiveSkinId"]!.GetValue<string>();
        Assert.NotEqual("default", worn);
        Assert.Contains(worn, skins["OwnedSkinIds"]!.AsArray().Select(n => n!.GetValue<string>()));
        // Spent on the skin; the second in the next level may already have picked up a coin or two.
        Assert.InRange(Model("CoinsModel")["CoinsCount"]!.GetValue<int>(), earned - randomCost, earned - 1);

        // The screens on the way differ: the menu before and after earning (its coins box), the reward
        // window over the win screen, the shop, and the level after it.
        var freshMenu = Shot("levels", "frame-00015.png");
        var (richMenu, shop) = (Shot("shop", "frame-00015.png"), Shot("shop", "frame-00290.png"));
        var firstLevel = LevelStart.Select(f => Shot("levels", Frame(f))).ToArray();
        var nextLevel = NextLevelStart.Select(f => Shot("shop", Frame(f))).ToArray();
        Assert.True(CoinsBoxDiffers(freshMenu, richMenu), "the menu's coins box shows the coins earned");
        Assert.True(reward.PixelsDifferentFrom(firstLevel[^1]) > reward.Pixels.Length / 4, "the reward window is up when its claim is tapped");
        Assert.True(shop.PixelsDifferentFrom(richMenu) > shop.Pixels.Length / 2, "the shop covers the menu");

        // The player, in the level's lower middle, running or aiming: the default suit's blue gives
        // way to the bought skin's colour. The counts compare the two levels, since the scenery, the
        // coins and the player's yellow cap and band have colours of their own. Each level's start is
        // seen in several frames and the one showing the most of the player counts: on a slow machine
        // a later frame may already be the kill camera's view of the first fight, whose close-up of an
        // enemy behind olive cover is full of a colour near some skins' (sunny's). So the first
        // level's count of the bought colour is taken in the frame that shows its player best.
        var defaultHue = Hue(SkinColour("default"));
        var wornHue = Hue(SkinColour(worn));
        var firstView = firstLevel.MaxBy(shot => PlayerPixels(shot, defaultHue))!;
        var (suitBefore, suitAfter) = (PlayerPixels(firstView, defaultHue), MostPlayerPixels(nextLevel, defaultHue));
        var (skinBefore, skinAfter) = (PlayerPixels(firstView, wornHue), MostPlayerPixels(nextLevel, wornHue));
        Assert.True(suitBefore > 4000, $"the first level shows the player in the default suit ({suitBefore} pixels)");
        Assert.True(suitAfter < suitBefore / 2, $"the next level no longer shows the default suit ({suitAfter} pixels, {suitBefore} before)");
        Assert.True(skinAfter - skinBefore > 3000, $"the next level shows the player in {worn} ({skinAfter} pixels of its colour, {skinBefore} before)");
    }

    private (string Output, string Error) Run(string name, int frames, int[] shots, string[] script, params string[] extra)
    {
        Directory.CreateDirectory(Shots);
        var scriptFile = Path.Combine(Shots, name + ".input");
        File.WriteAllLines(scriptFile, script);
        var args = new List<string>
        {
            "--scene", "LobbyScene", "--width", $"{Width}", "--height", $"{Height}", "--frames", $"{frames}",
            "--screenshots", Path.Combine(Shots, name), "--screenshot-at", string.Join(',', shots),
            "--input-script", scriptFile, "--DataFolder", _data,
        };
        args.AddRange(extra);
        // Two levels rendered in software take a while on a loaded machine.
        var result = GameProcess.Run(virtualScreen: true, args, timeout: TimeSpan.FromMinutes(5));
        Assert.True(result.ExitCode == 0, $"{name}: exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return (result.Output, result.Error);
    }

    // Frames after the PLAY taps (at 20 in the levels run, at 320 in the shop run) that see the level's start.
    private static readonly int[] LevelStart = [.. Enumerable.Range(0, 12).Select(i => 25 + 5 * i)];
    private static readonly int[] NextLevelStart = [.. Enumerable.Range(0, 8).Select(i => 330 + 10 * i)];

    private static string Frame(int frame) => $"frame-{frame:D5}.png";

    private static Png Shot(string run, string file) => Png.Load(Path.Combine(Shots, run, file));

    private static int MostPlayerPixels(Png[] shots, float hue) => shots.Max(shot => PlayerPixels(shot, hue));

    private JsonNode Model(string key)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")))!;
        return JsonNode.Parse(prefs["values"]![key]!.GetValue<string>())!;
    }

    /// <summary>The coins box, on the menu's top bar at its right end.</summary>
    private static bool CoinsBoxDiffers(Png a, Png b)
    {
        var differing = 0;
        for (var y = 20; y < 75; y++)
            for (var x = 330; x < 520; x++)
                if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) differing++;
        return differing > 300;
    }

    // A lit surface keeps its colour's hue within a few degrees; a narrow window keeps the crates'
    // browns and the coins' gold out of the golden skin's count.
    private const float HueTolerance = 8;

    /// <summary>Pixels of a saturated colour near <paramref name="hue"/> where the player stands: 30 % to 70 % across, 45 % to 85 % down.</summary>
    private static int PlayerPixels(Png shot, float hue)
    {
        var count = 0;
        for (var y = shot.Height * 45 / 100; y < shot.Height * 85 / 100; y++)
            for (var x = shot.Width * 30 / 100; x < shot.Width * 70 / 100; x++)
            {
                var rgb = shot.Pixels[y * shot.Width + x];
                var (h, s, v) = Hsv(rgb >> 16 & 0xFF, rgb >> 8 & 0xFF, rgb & 0xFF);
                var apart = Math.Abs(h - hue);
                if (Math.Min(apart, 360 - apart) < HueTolerance && s > 0.35f && v > 0.15f) count++;
            }
        return count;
    }

    private static float Hue(int rgb) => Hsv(rgb >> 16 & 0xFF, rgb >> 8 & 0xFF, rgb & 0xFF).H;

    private static (float H, float S, float V) Hsv(int r, int g, int b)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), range = max - min;
        if (max <= 0) return (0, 0, 0);
        if (range <= 0) return (0, 0, max / 255);
        var h = max == r ? 60 * ((g - b) / range) : max == g ? 60 * (2 + (b - r) / range) : 60 * (4 + (r - g) / range);
        return ((h + 360) % 360, range / max, max / 255);
    }

    private static string Resource(string name) => Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "resources", "meta", name);

    private static JsonElement SkinsConfig() => JsonDocument.Parse(File.ReadAllText(Resource("skins.json"))).RootElement;

    /// <summary>The body colour a skin paints, from the game's own table; default is the player's suit.</summary>
    private static int SkinColour(string id)
    {
        if (id == "default") return 0x2E7DD7; // the player's own suit in the character looks
        var table = JsonDocument.Parse(File.ReadAllText(Resource("skinColors.json"))).RootElement.GetProperty("Colors");
        var hex = table.EnumerateArray().Single(e => e.GetProperty("Id").GetString() == id).GetProperty("Color").GetString()!;
        return int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }
}
