using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>What the tests that act on a running game's virtual screen share: waiting for its files, and a connection to its display.</summary>
internal static class XDisplay
{
    /// <summary>
    /// Starts the game on a virtual screen of its own with <paramref name="gameArgs"/> and its data
    /// in <paramref name="root"/>; the screen's display name is written to <c>root/display</c>, its
    /// cookie to <c>root/auth</c>.
    /// </summary>
    public static Process StartGame(string root, params string[] gameArgs)
    {
        Directory.CreateDirectory(root);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-f", Path.Combine(root, "auth"), "-s", "-screen 0 1280x1024x24", "sh", "-c", "echo \"$DISPLAY\" > \"$0\"; exec \"$@\"",
                     Path.Combine(root, "display"), DotnetProcess.Host, GameProcess.GameDll })
            psi.ArgumentList.Add(a);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--DataFolder");
        psi.ArgumentList.Add(Path.Combine(root, "data"));
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Starts the game as <see cref="StartGame"/> does, waits until it has written <paramref name="ready"/>,
    /// then runs <paramref name="act"/> with its display name and cookie file and waits for the game
    /// to end (killed if it outlives <paramref name="limit"/>) with exit code 0.
    /// </summary>
    public static void Play(string root, string ready, TimeSpan limit, Action<string, string> act, params string[] gameArgs)
    {
        using var game = StartGame(root, gameArgs);
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(() => File.Exists(ready), limit), $"the game never wrote {Path.GetFileName(ready)}");
            act(File.ReadAllText(Path.Combine(root, "display")).Trim(), Path.Combine(root, "auth"));
            Assert.True(game.WaitForExit(limit), "the game did not exit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{error.Result}");
    }

    public static bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Runs <paramref name="act"/> on a connection to <paramref name="display"/>, synced and closed after.</summary>
    public static T With<T>(string display, string authFile, Func<IntPtr, T> act)
    {
        // Xlib reads the cookie's file from the process environment, which .NET's own copy does not reach.
        Assert.Equal(0, setenv("XAUTHORITY", authFile, 1));
        var connection = XOpenDisplay(display);
        Assert.True(connection != IntPtr.Zero, $"cannot open display {display}");
        try
        {
            var result = act(connection);
            XSync(connection, false);
            return result;
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>Moves the pointer to a root point (the X test extension's fake motion).</summary>
    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>Presses or releases a pointer button (the X test extension's fake button event).</summary>
    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    public static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
