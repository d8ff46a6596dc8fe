using System.Numerics;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>The primary finger as the window sees it this frame, in engine screen pixels (origin bottom left, y up).</summary>
public readonly record struct PointerSample(bool Down, bool Pressed, bool Released, Vector2 Position);

/// <summary>
/// Reads the primary finger: the first touch when the device reports touches, else the mouse's
/// left button. Pressed and Released are edges relative to the previous frame.
/// </summary>
internal sealed class PointerReader
{
    private bool _wasDown;

    public PointerSample Read(int screenHeight)
    {
        bool down;
        System.Numerics.Vector2 windowPoint;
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
        var sample = new PointerSample(down, down && !_wasDown, !down && _wasDown, Convert.ToEngineScreen(windowPoint, screenHeight));
        _wasDown = down;
        return sample;
    }
}
