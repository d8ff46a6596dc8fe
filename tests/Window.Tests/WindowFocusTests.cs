using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// The window on a virtual screen loses its focus, as when the player switches to another window:
/// the scene stops moving, and moves again once the focus comes back.
/// </summary>
public sealed class WindowFocusTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "focus-" + Guid.NewGuid().ToString("N"));

    [XvfbFact]
    public void TheSceneStandsStillWhileTheWindowIsOutOfFocusAndMovesAgainAfter()
    {
        var shots = Path.Combine(_root, "shots");
        var displayFile = Path.Combine(_root, "display");
        var auth = Path.Combine(_root, "auth");

        // The demo scene spins a crate and bobs a ball every frame while it runs.
        using var game = XDisplay.StartGame(_root, "--scene", "Demo", "--frames", "760", "--screenshots", shots, "--screenshot-at", "40,80,300,400,600,700");
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        try
        {
            // Taken away once the scene is seen running and given back after frame 400; the frames shot
            // after each change come hundreds of frames later, however slow the frames.
            Assert.True(XDisplay.WaitFor(() => File.Exists(Path.Combine(shots, "frame-00080.png")), TimeSpan.FromSeconds(60)), "the game never reached frame 80");
            var display = File.ReadAllText(displayFile).Trim();
            var window = Focus(display, auth, IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, window);
            Assert.True(XDisplay.WaitFor(() => File.Exists(Path.Combine(shots, "frame-00400.png")), TimeSpan.FromSeconds(60)), "the game never reached frame 400");
            Focus(display, auth, window);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not exit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{error.Result}");

        Png Shot(int frame) => Png.Load(Path.Combine(shots, $"frame-{frame:00000}.png"));
        Assert.True(Shot(40).PixelsDifferentFrom(Shot(80)) > 200, "the scene moves while the window has the focus");
        Assert.Equal(0, Shot(300).PixelsDifferentFrom(Shot(400)));
        Assert.True(Shot(600).PixelsDifferentFrom(Shot(700)) > 200, "the scene moves again once the focus is back");
    }

    /// <summary>
    /// Gives the virtual screen's keyboard focus to <paramref name="window"/> (none: as a window
    /// manager does when another application is picked) and answers the window that had it.
    /// </summary>
    private static IntPtr Focus(string display, string authFile, IntPtr window) => XDisplay.With(display, authFile, connection =>
    {
        XGetInputFocus(connection, out var had, out _);
        XSetInputFocus(connection, window, 0, IntPtr.Zero);
        return had;
    });

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, IntPtr time);

    [DllImport("libX11.so.6")]
    private static extern int XGetInputFocus(IntPtr display, out IntPtr focus, out int revertTo);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
