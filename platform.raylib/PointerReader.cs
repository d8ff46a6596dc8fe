using System.Numerics;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Feeds the primary finger to the engine's <see cref="PointerInput"/>: the first touch when the
/// device reports touches, else the mouse with its left button. Positions are converted to the
/// engine's screen convention (origin bottom left, y up); moves are sent only when the point changed.
/// The button is polled once a frame; a press and release that both came between two polls (a
/// quick tap) are found in the raw button changes of <see cref="RawButtonWatch"/> and sent as a
/// press and a release in the same frame, which the engine routes as a tap.
/// </summary>
internal sealed class PointerReader : IDisposable
{
    private readonly RawButtonWatch _raw;
    private readonly List<bool> _changes = new();
    // Raw changes the poll has already reported, whose raw events may come a frame later: never a second tap.
    private int _polledPresses, _polledReleases;
    private bool _wasDown;
    private Vector2 _last = new(float.NaN);

    public PointerReader(RawButtonWatch? raw = null) => _raw = raw ?? RawButtonWatch.Start();

    public void Feed(PointerInput input, int screenHeight)
    {
        bool down;
        Vector2 windowPoint;
        var touch = GetTouchPointCount() > 0;
        if (touch)
        {
            down = true;
            windowPoint = GetTouchPosition(0);
        }
        else
        {
            down = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            windowPoint = GetMousePosition();
        }
        if (!touch && _raw.Available)
        {
            if (down && !_wasDown) _polledPresses++;
            else if (!down && _wasDown) _polledReleases++;
        }
        DrainUnexplained();
        if (!float.IsFinite(windowPoint.X) || !float.IsFinite(windowPoint.Y)) return;
        var p = Convert.ToEngineScreen(windowPoint, screenHeight);
        if (down && !_wasDown) input.Press(p);
        else if (!down && _wasDown) input.Release(p);
        else if (!touch && down == _wasDown && MissedBetweenPolls(down) && OverWindow(windowPoint))
        {
            // Up before and after, a press and release between: a tap. Down before and after: a quick re-press.
            if (down) input.Release(p);
            input.Press(p);
            if (!down) input.Release(p);
        }
        else if (p != _last) input.Move(p);
        _wasDown = down;
        _last = p;
    }

    /// <summary>This frame's raw changes, less those the poll has reported already.</summary>
    private void DrainUnexplained()
    {
        _changes.Clear();
        _raw.Drain(_changes);
        for (var i = 0; i < _changes.Count; i++)
        {
            ref var polled = ref _changes[i] ? ref _polledPresses : ref _polledReleases;
            if (polled <= 0) continue;
            polled--;
            _changes.RemoveAt(i--);
        }
    }

    /// <summary>Whether the raw changes hold a whole press and release (or release and press) the poll did not see.</summary>
    private bool MissedBetweenPolls(bool down)
    {
        // Up at both polls: a press followed later by a release. Down at both: a release then a press.
        var seenFirst = false;
        foreach (var press in _changes)
        {
            if (press == !down) seenFirst = true;
            else if (seenFirst) return true;
        }
        return false;
    }

    private static bool OverWindow(Vector2 windowPoint) =>
        IsWindowFocused() && windowPoint.X >= 0 && windowPoint.Y >= 0 && windowPoint.X < GetScreenWidth() && windowPoint.Y < GetScreenHeight();

    public void Dispose() => _raw.Dispose();
}
