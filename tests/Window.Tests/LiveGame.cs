using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// The game running in a window on a virtual screen of its own, saving a screenshot after every
/// frame, and driven by the X server's own pointer (XTest): the test looks at the newest picture,
/// then presses, drags and lets go as a player's finger does. Waits are on pictures, never on time alone.
/// </summary>
internal sealed partial class LiveGame : IDisposable
{
    private readonly Process _game;
    private readonly object _gate = new();
    private readonly List<(int Frame, string Path)> _saved = new();
    private readonly string _display, _auth;

    public string Root { get; }
    public string Shots => Path.Combine(Root, "shots");

    /// <summary>Where the finger is (window pixels; the window sits at the screen's top left).</summary>
    public (double X, double Y) Finger { get; private set; }
    public bool Down { get; private set; }

    public LiveGame(string root, params string[] gameArgs)
    {
        Root = root;
        // Every frame from the fight's start on (the list stays under the system's limit on one argument).
        var frames = string.Join(',', Enumerable.Range(300, 14700));
        _game = XDisplay.StartGame(root, [.. gameArgs, "--width", $"{FightPicture.Width}", "--height", $"{FightPicture.Height}", "--x", "0", "--y", "0",
            "--frames", "15000", "--screenshots", Shots, "--screenshot-at", frames]);
        // Both pipes are read to the end, so the game never blocks on a full one.
        _ = Task.Run(() => Read(_game.StandardOutput));
        _ = Task.Run(() => Read(_game.StandardError));
        var displayFile = Path.Combine(root, "display");
        if (!XDisplay.WaitFor(() => File.Exists(displayFile) && File.ReadAllText(displayFile).Trim().Length > 0, TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the virtual screen did not start");
        _display = File.ReadAllText(displayFile).Trim();
        _auth = Path.Combine(root, "auth");
    }

    private void Read(StreamReader reader)
    {
        while (reader.ReadLine() is { } line)
        {
            var m = SavedLine().Match(line);
            if (!m.Success) continue;
            lock (_gate) _saved.Add((int.Parse(m.Groups[2].Value), m.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"Screenshot saved: (.*frame-(\d+)\.png)\s*$")]
    private static partial Regex SavedLine();

    /// <summary>All screenshots saved so far, in frame order.</summary>
    public IReadOnlyList<(int Frame, string Path)> Saved
    {
        get { lock (_gate) return [.. _saved]; }
    }

    /// <summary>The newest screenshot after frame <paramref name="after"/>, waited for (the game on a loaded machine may be slow).</summary>
    public (int Frame, Png Shot) Next(int after, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        var most = limit ?? TimeSpan.FromSeconds(60);
        while (true)
        {
            (int Frame, string Path) newest;
            lock (_gate) newest = _saved.Count == 0 ? (0, "") : _saved[^1];
            if (newest.Frame > after)
            {
                try { return (newest.Frame, Png.Load(newest.Path)); }
                catch (IOException) { }
            }
            if (_game.HasExited) throw new InvalidOperationException($"the game ended with code {_game.ExitCode}");
            if (clock.Elapsed > most) throw new TimeoutException($"no screenshot after frame {after} within {most.TotalSeconds:0} s");
            Thread.Sleep(15);
        }
    }

    public void Press(double x, double y)
    {
        Finger = (x, y);
        XDisplay.With(_display, _auth, c =>
        {
            XDisplay.XTestFakeMotionEvent(c, -1, (int)Math.Round(x), (int)Math.Round(y), 0);
            XDisplay.XSync(c, false);
            // The window sees the pointer arrive before the button goes down, as under a finger.
            Thread.Sleep(120);
            return XDisplay.XTestFakeButtonEvent(c, 1, true, 0);
        });
        Down = true;
    }

    public void MoveTo(double x, double y)
    {
        Finger = (x, y);
        XDisplay.With(_display, _auth, c => XDisplay.XTestFakeMotionEvent(c, -1, (int)Math.Round(x), (int)Math.Round(y), 0));
    }

    public void Release()
    {
        XDisplay.With(_display, _auth, c => XDisplay.XTestFakeButtonEvent(c, 1, false, 0));
        Down = false;
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
    }
}
