namespace Window.Tests;

/// <summary>
/// The real executable plays the first level by itself in a 360 x 640 window. Its last fight has
/// someone to rescue standing in the line of fire to the middle enemy, and the autoplay does not
/// aim round them: a shot stops there, and the win card says the rescue was lost, in red beside
/// the rescued count.
/// </summary>
public sealed class RescueLostEndToEndTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "rescue-lost");

    private const int Width = 360, Height = 640;

    private static bool IsRed(int p)
    {
        int r = p >> 16 & 0xFF, g = p >> 8 & 0xFF, b = p & 0xFF;
        return r > 150 && r > g + 70 && r > b + 70;
    }

    [XvfbFact]
    public void TheWinCardSaysARescueWasLostToThePlayersFire()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        var data = Path.Combine(Path.GetTempPath(), "rescue-lost-" + Guid.NewGuid().ToString("N"));
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--width", $"{Width}", "--height", $"{Height}", "--fps", "0", "--no-vsync", "--frames", "20000",
             "--screenshots", Shots, "--DataFolder", data]);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");

        var win = Png.Load(Path.Combine(Shots, "autoplay-win.png"));
        // The card's rescued row (canvas y 1225 from the bottom, the lost line right of the count at
        // canvas x 710 to 970), in window pixels.
        int x0 = 710 * Width / 1080, x1 = 970 * Width / 1080, y = Height - 1225 * Height / 1920;
        var red = 0;
        for (var py = y - 8; py <= y + 8; py++)
            for (var px = x0; px < x1; px++)
                if (IsRed(win.Pixels[py * win.Width + px])) red++;
        Assert.True(red > 15, $"only {red} red pixels where the card's lost line stands");
        // Left of the count, the caption is the card's dark ink, not red.
        var caption = 0;
        for (var py = y - 8; py <= y + 8; py++)
            for (var px = 300 * Width / 1080; px < 560 * Width / 1080; px++)
                if (IsRed(win.Pixels[py * win.Width + px])) caption++;
        Assert.Equal(0, caption);
    }
}
