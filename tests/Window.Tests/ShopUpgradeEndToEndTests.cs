using System.Globalization;
using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>
/// The real executable under a virtual screen: the menu's shop, its upgrades tab and a purchase,
/// all by pointer taps at the layout's points (canvas units of the 1080 x 1920 reference, y from
/// the bottom, halved for the 540 x 960 window).
/// </summary>
public sealed class ShopUpgradeEndToEndTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const int Primary = 0x2E9B57, Muted = 0x55607A, Card = 0x2C3A5E;

    /// <summary>A locked button as drawn: its face tinted 0.78 at half opacity over the row's card.</summary>
    private static int Locked(int face)
    {
        int Mix(int shift) => (int)((face >> shift & 0xFF) * 0.78 * 0.5 + (Card >> shift & 0xFF) * 0.5);
        return Mix(16) << 16 | Mix(8) << 8 | Mix(0);
    }

    private readonly TempFolder _root = new("shop-upgrade-e2e-");

    private static string At(float canvasX, float canvasY) =>
        string.Create(CultureInfo.InvariantCulture, $"{canvasX / 2} {Height - canvasY / 2}");

    private static int Pixel(Png shot, float canvasX, float canvasY) => shot.Pixels[(int)(Height - canvasY / 2) * shot.Width + (int)(canvasX / 2)];

    // Menu: the shop button 340 left of the middle, 740 above the bottom; the shop's upgrades tab
    // 195 right of the middle, 150 below the top; the rows 330 apart around 120 above the middle,
    // each buy button 250 right of the middle (sampled near its upper left corner, off its texts).
    private static readonly string ShopButton = At(200, 740), UpgradesTab = At(735, 1770), BuyDamage = At(790, 1080);
    private static readonly (float X, float Y) FireRateFace = (620, 1080 + 330 + 80), DamageFace = (620, 1080 + 80);

    [XvfbFact]
    public void AnUpgradeIsBoughtInTheMenusShopByTapsAndKept()
    {
        var data = Path.Combine(_root.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            new JsonObject { ["values"] = new JsonObject { ["CoinsModel"] = "{\"CoinsCount\":1150}" } }.ToJsonString());
        var shots = Path.Combine(_root.Path, "shots");
        var script = Path.Combine(_root.Path, "buy.input");
        File.WriteAllLines(script, [$"20 tap {ShopButton}", $"40 tap {UpgradesTab}", $"70 tap {BuyDamage}"]);

        var result = GameProcess.Run(virtualScreen: true,
        [
            "--scene", "LobbyScene", "--width", $"{Width}", "--height", $"{Height}", "--frames", "120", "--screenshots", shots,
            "--screenshot-at", "60,115", "--input-script", script, "--DataFolder", data,
        ]);
        Assert.True(result.ExitCode == 0, result.Error);

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["values"]!;
        var upgrades = JsonNode.Parse(prefs["WeaponUpgradesModel"]!.GetValue<string>())!;
        Assert.Equal((0, 1, 0), (upgrades["FireRateLevel"]!.GetValue<int>(), upgrades["DamageLevel"]!.GetValue<int>(), upgrades["MagazineLevel"]!.GetValue<int>()));
        Assert.Equal(50, JsonNode.Parse(prefs["CoinsModel"]!.GetValue<string>())!["CoinsCount"]!.GetValue<int>());

        // Before: both first levels are covered by the 1150 coins; after: 50 coins cover neither, so both are locked and greyed.
        var before = Png.Load(Path.Combine(shots, "frame-00060.png"));
        var after = Png.Load(Path.Combine(shots, "frame-00115.png"));
        Assert.True(Near(Pixel(before, DamageFace.X, DamageFace.Y), Primary), $"damage before: {Pixel(before, DamageFace.X, DamageFace.Y):X6}");
        Assert.True(Near(Pixel(before, FireRateFace.X, FireRateFace.Y), Primary), $"fire rate before: {Pixel(before, FireRateFace.X, FireRateFace.Y):X6}");
        Assert.True(Near(Pixel(after, DamageFace.X, DamageFace.Y), Locked(Muted)), $"damage after: {Pixel(after, DamageFace.X, DamageFace.Y):X6}");
        Assert.True(Near(Pixel(after, FireRateFace.X, FireRateFace.Y), Locked(Muted)), $"fire rate after: {Pixel(after, FireRateFace.X, FireRateFace.Y):X6}");
    }

    private static bool Near(int rgb, int want)
    {
        int Channel(int v, int shift) => v >> shift & 0xFF;
        return Math.Abs(Channel(rgb, 16) - Channel(want, 16)) < 24 && Math.Abs(Channel(rgb, 8) - Channel(want, 8)) < 24 && Math.Abs(Channel(rgb, 0) - Channel(want, 0)) < 24;
    }

    public void Dispose() => _root.Dispose();
}
