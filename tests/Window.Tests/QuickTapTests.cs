namespace Window.Tests;

/// <summary>
/// A tap as quick as a touch screen's: the X server gets the press and the release back to back,
/// so both arrive between two of the window's polls of the button. The menu's Settings button
/// still opens the settings screen.
/// </summary>
public sealed class QuickTapTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quick-tap-" + Guid.NewGuid().ToString("N"));

    // The menu's Settings button in the 540 x 960 window at the screen's top left: canvas (880, 740) from the bottom left, halved.
    private const int SettingsX = 440, SettingsY = 960 - 370;

    [XvfbFact]
    public void APressAndReleaseBetweenTwoFramesIsATap()
    {
        var shots = Path.Combine(_root, "shots");
        XDisplay.Play(_root, Path.Combine(shots, "frame-00060.png"), TimeSpan.FromSeconds(90), (display, auth) => Tap(display, auth, SettingsX, SettingsY),
            "--width", "540", "--height", "960", "--x", "0", "--y", "0", "--frames", "600", "--screenshots", shots, "--screenshot-at", "60,590");

        var menu = Png.Load(Path.Combine(shots, "frame-00060.png"));
        var after = Png.Load(Path.Combine(shots, "frame-00590.png"));
        // The settings screen dims the whole menu under its card.
        Assert.True(after.PixelsDifferentFrom(menu) > menu.Pixels.Length / 2, "the quick tap did not open the settings screen");
    }

    /// <summary>Moves the pointer to the root point, then presses and releases the left button with no time between, flushed together.</summary>
    private static void Tap(string display, string authFile, int x, int y) => XDisplay.With(display, authFile, connection =>
    {
        Pointer.Press(connection, x, y);
        return Pointer.Release(connection);
    });

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
