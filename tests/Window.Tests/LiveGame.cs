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
    private readonly Task _output, _errors;
    private readonly string _display, _auth;

    public string Root { get; }
    public string Shots => Path.Combine(Root, "shots");
    public string DataFolder => Path.Combine(Root, "data");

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
        _output = Task.Run(() => Read(_game.StandardOutput));
        _errors = Task.Run(() => Read(_game.StandardError));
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

    /// <summary>The first screenshot at or after <paramref name="frame"/> that shows <paramref name="what"/>, looking at the newest each time.</summary>
    public (int Frame, Png Shot) WaitFor(int frame, Func<Png, bool> what, TimeSpan limit, string description)
    {
        var clock = Stopwatch.StartNew();
        var at = frame - 1;
        while (clock.Elapsed < limit)
        {
            var (f, shot) = Next(at);
            if (what(shot)) return (f, shot);
            at = f;
        }
        throw new TimeoutException($"{description} did not show within {limit.TotalSeconds:0} s (last frame {at})");
    }

    public static Png Load(string path) => Png.Load(path);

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

    /// <summary>A tap: pressed, held a moment as a finger does, let go.</summary>
    public void Tap(double x, double y)
    {
        Press(x, y);
        Thread.Sleep(80);
        Release();
    }

    public string Output()
    {
        if (!_game.HasExited) return "(still running)";
        _output.Wait(TimeSpan.FromSeconds(5));
        _errors.Wait(TimeSpan.FromSeconds(5));
        return $"exit code {_game.ExitCode}";
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
    }
}
