using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// The level's feedback in the real window, its screenshots kept under the test output folder's
/// artefacts/juice: the first level's hand until a real press of the pointer, a head kill's
/// pop-ups, and the reward window's sweeping multiplier marker.
/// </summary>
public sealed class JuiceEndToEndTests : IDisposable
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "juice");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "juice-" + Guid.NewGuid().ToString("N"));

    // The 540 x 960 window shows the 1080 x 1920 canvas at half size.
    private const int Width = 540, Height = 960;

    private static (int R, int G, int B) Rgb(int p) => (p >> 16 & 0xFF, p >> 8 & 0xFF, p & 0xFF);

    private static bool Near(int p, int r, int g, int b, int by = 8) =>
        Rgb(p) is var (pr, pg, pb) && Math.Abs(pr - r) <= by && Math.Abs(pg - g) <= by && Math.Abs(pb - b) <= by;

    private static int Count(Png shot, Func<int, bool> test) => shot.Pixels.Count(test);

    /// <summary>The hand's picture is pure white; nothing else of the level is drawn that white.</summary>
    private static bool IsHand(int p) => Near(p, 255, 255, 255, 2);

    /// <summary>The hints' words, gold on their dark plates.</summary>
    private static bool IsHintGold(int p) => Near(p, 0xFF, 0xD2, 0x5A, 10);

    [XvfbFact]
    public void TheFirstLevelsHandPressesUntilARealPressAndComesBackNeverAfter()
    {
        Directory.CreateDirectory(Shots);
        var shots = Path.Combine(_root, "shots");
        XDisplay.Play(_root, Path.Combine(shots, "frame-00340.png"), TimeSpan.FromSeconds(120), (display, auth) =>
            {
                // A real press in the middle of the screen, held a while as a player aims.
                XDisplay.With(display, auth, c => Pointer.Press(c, Width / 2, Height / 2));
                Thread.Sleep(1500);
                XDisplay.With(display, auth, Pointer.Release);
            },
            "--scene", "GameLevel", "--width", $"{Width}", "--height", $"{Height}", "--x", "0", "--y", "0",
            "--frames", "900", "--screenshots", shots, "--screenshot-at", "330,340,780");

        var hand = Png.Load(Path.Combine(shots, "frame-00330.png"));
        var later = Png.Load(Path.Combine(shots, "frame-00340.png"));
        var after = Png.Load(Path.Combine(shots, "frame-00780.png"));
        File.Copy(Path.Combine(shots, "frame-00330.png"), Path.Combine(Shots, "tutorial-hand.png"), overwrite: true);
        File.Copy(Path.Combine(shots, "frame-00780.png"), Path.Combine(Shots, "tutorial-after-press.png"), overwrite: true);

        var white = Count(hand, IsHand);
        Assert.True(white > 1500, $"only {white} pixels of the hand");
        Assert.True(Count(hand, IsHintGold) > 300, "no words under the hand");
        // It presses: ten frames later it has moved.
        Assert.True(hand.PixelsDifferentFrom(later) > 500, "the hand stands still");
        var left = Count(after, IsHand);
        Assert.True(left < white / 5, $"{left} hand pixels after the press (before: {white})");
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "data", "prefs.json")))!;
        Assert.Contains("\"HandShown\":true", prefs["values"]!["TutorialModel"]!.GetValue<string>());
    }

    [XvfbFact]
    public void AutoplaysHeadKillPopsItsCalloutsAndTheRewardWindowsMarkerSweeps()
    {
        Directory.CreateDirectory(Shots);
        var shots = Path.Combine(_root, "shots");
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--levels", "2", "--width", $"{Width}", "--height", $"{Height}", "--fps", "0", "--no-vsync",
             "--frames", "20000", "--screenshots", shots, "--DataFolder", Path.Combine(_root, "data")], timeout: TimeSpan.FromSeconds(180));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        foreach (var name in new[] { "kill", "reward" })
            File.Copy(Path.Combine(shots, $"autoplay-{name}.png"), Path.Combine(Shots, $"autoplay-{name}.png"), overwrite: true);

        // The first kill is a head kill: HEADSHOT in its yellow and the kill's coins in gold.
        var kill = Png.Load(Path.Combine(shots, "autoplay-kill.png"));
        Assert.True(Count(kill, p => Near(p, 0xFF, 0xE4, 0x5C, 10)) > 150, "no HEADSHOT");
        Assert.True(Count(kill, p => Near(p, 0xFF, 0xD2, 0x5A, 10)) > 60, "no coins pop-up");

        // The reward window's bar: x2 blue at the ends, x3 orange, x4 gold in the middle (canvas y 920),
        // and the marker over it, which has left the bar's left end where it started.
        var reward = Png.Load(Path.Combine(shots, "autoplay-reward.png"));
        int At(float canvasX, float canvasY) => reward.Pixels[(int)((1920 - canvasY) / 2) * Width + (int)(canvasX / 2)];
        const float barLeft = 540 - 380;
        float BarX(float share) => barLeft + 760 * share;
        Assert.True(Near(At(BarX(0.05f), 900), 0x2E, 0x7D, 0xD7, 30), $"no x2 zone: {At(BarX(0.05f), 900):X6}");
        Assert.True(Near(At(BarX(0.36f), 900), 0xE3, 0x8B, 0x2C, 30), $"no x3 zone: {At(BarX(0.36f), 900):X6}");
        Assert.True(Near(At(BarX(0.95f), 900), 0x2E, 0x7D, 0xD7, 30), $"no x2 zone at the right: {At(BarX(0.95f), 900):X6}");
        // Over the bar only the marker is drawn: find its light face.
        var face = Enumerable.Range(0, 760).Where(x => Near(At(barLeft + x, 965), 0xF4, 0xF6, 0xFB, 24)).ToList();
        Assert.NotEmpty(face);
        var share = face.Average() / 760;
        Assert.InRange(share, 0.05, 0.95);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}

/// <summary>The X server's own pointer, moved and pressed through XTest as a finger would.</summary>
internal static class Pointer
{
    public static int Press(IntPtr connection, int x, int y)
    {
        XTestFakeMotionEvent(connection, -1, x, y, 0);
        XDisplay.XSync(connection, false);
        // Let the window see the pointer arrive before the press, as a finger's touch brings it there.
        Thread.Sleep(300);
        return XTestFakeButtonEvent(connection, 1, true, 0);
    }

    public static int Release(IntPtr connection) => XTestFakeButtonEvent(connection, 1, false, 0);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
