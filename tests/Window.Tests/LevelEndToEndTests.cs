namespace Window.Tests;

/// <summary>The real executable plays the level by itself in a window on a virtual screen.</summary>
public sealed class LevelEndToEndTests
{
    // Kept under the test output folder as artefacts of the run.
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "level-autoplay");

    private const int Width = 360, Height = 640;

    /// <summary>A window pixel for a canvas point (the 1080 x 1920 reference, y from the bottom).</summary>
    private static int At(Png shot, float canvasX, float canvasY) =>
        shot.Pixels[(int)(Height - canvasY * Height / 1920f) * shot.Width + (int)(canvasX * Width / 1080f)];

    /// <summary>The canvas x at a share of the health bar's fill, which runs from 310 to 850, centred 150 above the bottom.</summary>
    private static float BarX(float share) => 310 + 540 * share;

    internal static (int R, int G, int B) Rgb(int p) => (p >> 16 & 0xFF, p >> 8 & 0xFF, p & 0xFF);

    /// <summary>Strongly red: the hit flash, an enemy's jacket.</summary>
    private static bool IsRed(int p)
    {
        var (r, g, b) = Rgb(p);
        return r > 150 && r > g + 70 && r > b + 70;
    }

    /// <summary>The share of the pixels in a rectangle (window pixels from the top left) that pass <paramref name="test"/>.</summary>
    internal static double Share(Png shot, int x0, int y0, int x1, int y1, Func<int, bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(shot.Pixels[y * shot.Width + x])) hits++;
        return hits / (double)((x1 - x0) * (y1 - y0));
    }

    [XvfbFact]
    public void AutoplayWinsTheLevelAndShowsTheFightTheKillCameraAndTheWinScreen()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        // A fresh data folder: the default skin and no coins, whatever other runs left.
        var data = Path.Combine(Path.GetTempPath(), "level-autoplay-" + Guid.NewGuid().ToString("N"));
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--width", $"{Width}", "--height", $"{Height}", "--fps", "0", "--no-vsync", "--frames", "20000", "--screenshots", Shots,
             "--DataFolder", data]);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Matches(@"autoplay: win after \d+ frames", result.Output);

        var names = new[] { "fight", "kill", "killcam", "win" };
        var shots = names.ToDictionary(n => n, n => Png.Load(Path.Combine(Shots, $"autoplay-{n}.png")));
        foreach (var (name, shot) in shots)
        {
            Assert.Equal((Width, Height), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() >= 20, $"{name}: only {shot.DistinctColours()} colours");
        }
        foreach (var (a, b) in new[] { ("fight", "kill"), ("fight", "win"), ("kill", "win"), ("fight", "killcam"), ("killcam", "win") })
            Assert.True(shots[a].PixelsDifferentFrom(shots[b]) > 1000, $"{a} and {b} differ in only {shots[a].PixelsDifferentFrom(shots[b])} pixels");

        // Before any hit the health bar is full: its fill reaches the right end.
        Assert.Equal(At(shots["fight"], BarX(0.2f), 150), At(shots["fight"], BarX(0.95f), 150));

        // The kill camera looks at the dying enemy: its red jacket fills a good part of the view,
        // not a wall of cover.
        var jacket = Share(shots["killcam"], 30, 60, Width - 30, Height - 60, IsRed);
        Assert.True(jacket > 0.02, $"the enemy's jacket is only {jacket:P1} of the kill camera's view");

        // The win card hangs from the top, clear of the middle where the player dances.
        static bool IsCard(int p) => Rgb(p) is var (r, g, b) && r > 225 && g > 225 && b > 210 && Math.Abs(r - g) < 15;
        var win = shots["win"];
        Assert.True(Share(win, Width / 4, Height * 3 / 16, Width * 3 / 4, Height / 4, IsCard) > 0.3, "no card at the top");
        var covered = Share(win, Width / 4, Height / 2, Width * 3 / 4, Height * 5 / 6, IsCard);
        Assert.True(covered < 0.01, $"the card covers {covered:P1} of the middle");
    }

    [XvfbFact]
    public void GivingUpLosesTheLevelAndBACKOverTheFailScreenLeadsToTheMainMenu()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "level-fail-back");
        var data = Path.Combine(Path.GetTempPath(), "fail-back-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        try
        {
            // A first run writes the data folder; then the saved configuration gives the player 20 health
            // (a rifle's hit takes 5, a sniper's 15); the autoplay fires into the sky until it dies.
            var first = GameProcess.Run(virtualScreen: false, ["--headless", "--frames", "3", "--DataFolder", data]);
            Assert.True(first.ExitCode == 0, first.Error);
            var prefsPath = Path.Combine(data, "prefs.json");
            var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefsPath))!;
            var config = File.ReadAllText(Path.Combine(Repository.Root, "game", "resources", "config.json"));
            const string playerHp = "\\\"HP\\\":100";
            Assert.Equal(1, config.Split(playerHp).Length - 1);
            prefs["values"]!["savedconfigs"] = config.Replace(playerHp, "\\\"HP\\\":20");
            File.WriteAllText(prefsPath, prefs.ToJsonString());

            var run = GameProcess.Run(virtualScreen: true,
                ["--scene", "GameLevel", "--autoplay", "--give-up", "--width", $"{Width}", "--height", $"{Height}", "--frames", "20000",
                 "--screenshots", shots, "--DataFolder", data]);
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.Matches(@"autoplay: fail after \d+ frames \(the player died\)", run.Output);

            // The first hit taken: the bar has lost a quarter or more, and the screen's edges flash red.
            var hurt = Png.Load(Path.Combine(shots, "autoplay-hurt.png"));
            Assert.True(Rgb(At(hurt, BarX(0.2f), 150)) is var (fr, fg, fb) && fg > fr + 50 && fg > fb + 30, $"no green fill: {At(hurt, BarX(0.2f), 150):X6}");
            Assert.NotEqual(At(hurt, BarX(0.2f), 150), At(hurt, BarX(0.95f), 150));
            var edge = Share(hurt, 0, Height / 4, 12, Height * 3 / 4, IsRed);
            Assert.True(edge > 0.9, $"only {edge:P0} of the left edge is red after the hit");

            var failScreen = Png.Load(Path.Combine(shots, "autoplay-fail-screen.png"));
            var menu = Png.Load(Path.Combine(shots, "autoplay-fail.png"));
            // The fail card's red title band, centred; then the menu's green PLAY at the bottom.
            Assert.True(Rgb(At(failScreen, 540, 1250)) is var (r, g, b) && r > 150 && g < 90 && b < 90, $"no fail band: {At(failScreen, 540, 1250):X6}");
            Assert.True(Rgb(At(menu, 540, 200)) is var (r2, g2, b2) && g2 > r2 + 60 && g2 > b2 + 30, $"no PLAY button: {At(menu, 540, 200):X6}");
            Assert.True(menu.PixelsDifferentFrom(failScreen) > Width * Height / 3, "the menu replaced the fail screen");

            // Over the fail screen the health bar is drawn as in the fight, not dimmed: its empty track
            // has the fight's colour and its "HP" label stays white over whatever lies under it.
            Assert.Equal(At(hurt, BarX(0.95f), 150), At(failScreen, BarX(0.95f), 150));
            static bool IsWhite(int p) => Rgb(p) is var (wr, wg, wb) && wr > 200 && wg > 200 && wb > 200;
            var caption = Share(failScreen, 220 * Width / 1080, Height - 182 * Height / 1920, 300 * Width / 1080, Height - 118 * Height / 1920, IsWhite);
            Assert.True(caption > 0.05, $"only {caption:P1} of the HP label is white on the fail screen");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void HeadlessAutoplayRepeatsWithItsSeedAndReportsByExitCode()
    {
        var first = GameProcess.Run(false, ["--headless", "--autoplay", "--seed", "3"]);
        var again = GameProcess.Run(false, ["--headless", "--autoplay", "--seed", "3"]);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Error}");
        var line = Assert.Single(first.Output.Split('\n'), l => l.StartsWith("autoplay:"));
        Assert.Matches(@"^autoplay: win after \d+ frames$", line.Trim());
        Assert.Contains(line, again.Output);

        var cut = GameProcess.Run(false, ["--headless", "--autoplay", "--frames", "50"]);
        Assert.Equal(1, cut.ExitCode);
        Assert.Contains("autoplay: fail: no result after 50 frames", cut.Output);
    }

    [Fact]
    public void HeadlessAutoplayPlaysARunOfLevelsThroughTheWinScreen()
    {
        var data = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = GameProcess.Run(false, ["--headless", "--autoplay", "--levels", "3", "--DataFolder", data]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
            var lines = run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("autoplay:")).ToArray();
            Assert.Equal(3, lines.Length);
            for (var k = 0; k < 3; k++) Assert.Matches($@"^autoplay: level {k + 1} win after \d+ frames$", lines[k]);

            // Too few frames for three levels: the run fails and says how far it got.
            var cut = GameProcess.Run(false, ["--headless", "--autoplay", "--levels", "3", "--frames", "600", "--DataFolder", data + "-cut"]);
            Assert.Equal(1, cut.ExitCode);
            Assert.Contains("autoplay: fail: no result after 600 frames (0 of 3 levels played)", cut.Output);
        }
        finally
        {
            foreach (var d in new[] { data, data + "-cut" })
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }
}
