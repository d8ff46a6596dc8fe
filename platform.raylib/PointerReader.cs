using System.Numerics;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Feeds the primary finger to the engine's <see cref="PointerInput"/>: the first touch when the
/// device reports touches, else the mouse with its left button. Positions are converted to the
/// engine's screen convention (origin bottom left, y up); moves are sent only when the point changed.
/// </summary>
internal sealed class PointerReader
{
    private bool _wasDown;
    private Vector2 _last = new(float.NaN);

    public void Feed(PointerInput input, int screenHeight)
    {
        bool down;
        Vector2 windowPoint;
        if (GetTouchPointCount() > 0)
        {
            down = true;
            windowPoint = GetTouchPosition(0);
        }
        else
        {
            down = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            windowPoint = GetMousePosition();
        }
        if (!float.IsFinite(windowPoint.X) || !float.IsFinite(windowPoint.Y)) return;
        var p = Convert.ToEngineScreen(windowPoint, screenHeight);
        if (down && !_wasDown) input.Press(p);
        else if (!down && _wasDown) input.Release(p);
        else if (p != _last) input.Move(p);
        _wasDown = down;
        _last = p;
    }
}
