using System.Text.Json.Nodes;

namespace Window.Tests;

/// <summary>
/// The first level won by the autoplay, which stays on the win screen; then a real pointer, through
/// XTest, taps NEXT and the reward window's multiplied claim. The marker stops where the tap caught it,
/// and the coins kept grow by the level's reward times that zone's factor.
/// </summary>
public sealed class RewardMarkerTapTests : IDisposable
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "reward-marker");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "reward-marker-" + Guid.NewGuid().ToString("N"));

    // The 540 x 960 window shows the 1080 x 1920 canvas at half size.
    private const int Width = 540;

    // NEXT on the win card, and the multiplied claim on the reward window's card (the card centred, the claim 180 below its middle).
    private const int NextX = 270, NextY = 391, ClaimX = 270, ClaimY = 570;

    // The marker bar: 760 canvas pixels wide from canvas x 160; the marker's light face stands out above its top (canvas y 965).
    private const int BarLeft = 80, BarWidth = 380, FaceRow = (1920 - 965) / 2;

    // The zones from the bar's left end: where each ends and its factor.
    private static readonly (double End, int Factor)[] Zones = [(0.3, 2), (0.42, 3), (0.58, 4), (0.7, 3), (1, 2)];

    // The first level's eight enemies all fall before the win; each pays 10 coins on top of the win's 50.
    private const int LevelReward = 8 * 10 + 50;

    [Theory]
    [InlineData("--autoplay-stay")]
    [InlineData("--Autoplay:StayOnWin=true")]
    public void HeadlessAutoplayStaysOnTheWinScreenUntilItsFramesRunOut(string stay)
    {
        var data = Path.Combine(_root, "data");
        var run = GameProcess.Run(false, ["--headless", "--autoplay", stay, "--frames", "5000", "--DataFolder", data]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        Assert.Matches(@"autoplay: win after \d+ frames\s+autoplay: stayed on the win screen until frame 5000", run.Output);
    }

    [XvfbFact]
    public void ARealTapStopsTheMarkerAndPaysItsZonesFactor()
    {
        Directory.CreateDirectory(Shots);
        var shots = Path.Combine(_root, "shots");
        var data = Path.Combine(_root, "data");
        using var game = XDisplay.StartGame(_root, "--autoplay", "--autoplay-stay", "--width", "540", "--height", "960", "--x", "0", "--y", "0",
            "--frames", "30000", "--screenshots", shots);
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(XDisplay.WaitFor(() => File.Exists(Path.Combine(shots, "autoplay-win.png")) || game.HasExited, TimeSpan.FromMinutes(5)),
                "the win screen never showed");
            if (game.HasExited) Assert.Fail($"the game ended before the win screen\n{output.Result}\n{error.Result}");
            var win = Png.Load(Path.Combine(shots, "autoplay-win.png"));
            // NEXT's blue beside its word.
            Assert.True(Near(win.Pixels[NextY * Width + NextX - 90], 0x2E, 0x7D, 0xD7, 30), $"no NEXT at ({NextX}, {NextY})");
            var before = Coins(data);
            var display = File.ReadAllText(Path.Combine(_root, "display")).Trim();
            var auth = Path.Combine(_root, "auth");

            Tap(display, auth, NextX, NextY);
            Assert.True(XDisplay.WaitFor(() => RewardShots(shots).Length > 0, TimeSpan.FromMinutes(1)), "NEXT did not open the reward window");
            // Let the marker sweep a while before the claim.
            Thread.Sleep(700);
            Tap(display, auth, ClaimX, ClaimY);
            Assert.True(XDisplay.WaitFor(() => Coins(data) != before, TimeSpan.FromMinutes(1)), "the claim paid nothing");
            // The window is gone once the claim is paid: its last picture is the frame before the tap's.
            var taken = RewardShots(shots);
            Thread.Sleep(500);
            Assert.Equal(taken.Length, RewardShots(shots).Length);
            Assert.True(taken.Length >= 2, $"{taken.Length} pictures of the reward window");
            File.Copy(taken[^1], Path.Combine(Shots, "reward-marker-tap.png"), overwrite: true);

            var last = MarkerAt(Png.Load(taken[^1]));
            var previous = MarkerAt(Png.Load(taken[^2]));
            // The tap's frame moved the marker once more before it stopped: by about the step between the last two pictures.
            var next = last + (last - previous);
            next = next > 1 ? 2 - next : next < 0 ? -next : next;
            var paid = Coins(data) - before;
            Assert.True(paid % LevelReward == 0, $"{paid} coins paid on top of the reward {LevelReward}");
            var factor = paid / LevelReward + 1;
            Assert.Contains(factor, new[] { FactorAt(last), FactorAt(next) });
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Where the marker stands on the bar, 0 at its left end to 1 at its right, from its light face.</summary>
    private static double MarkerAt(Png shot)
    {
        var face = Enumerable.Range(BarLeft, BarWidth).Where(x => Near(shot.Pixels[FaceRow * Width + x], 0xF4, 0xF6, 0xFB, 24)).ToList();
        Assert.NotEmpty(face);
        return (face.Average() - BarLeft) / BarWidth;
    }

    private static int FactorAt(double share) => Zones.First(z => share <= z.End).Factor;

    private static string[] RewardShots(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "reward-*.png").Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>The coins kept in the prefs store (read again while the game may be writing it).</summary>
    private static int Coins(string data)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
                return JsonNode.Parse(prefs["values"]!["CoinsModel"]!.GetValue<string>())!["CoinsCount"]!.GetValue<int>();
            }
            catch (Exception e) when (attempt < 20 && e is IOException or System.Text.Json.JsonException or NullReferenceException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static bool Near(int p, int r, int g, int b, int by) =>
        Math.Abs((p >> 16 & 0xFF) - r) <= by && Math.Abs((p >> 8 & 0xFF) - g) <= by && Math.Abs((p & 0xFF) - b) <= by;

    /// <summary>A finger's tap: the pointer brought there, pressed, held a tenth of a second, let go.</summary>
    private static void Tap(string display, string auth, int x, int y)
    {
        XDisplay.With(display, auth, c => Pointer.Press(c, x, y));
        Thread.Sleep(100);
        XDisplay.With(display, auth, Pointer.Release);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
