using System.Numerics;

namespace Engine;

/// <summary>Pointer gestures for the headless host: each queues its changes and runs the frames that apply them.</summary>
public static class HostPointerExtensions
{
    public static PointerInput Pointer(this HeadlessHost host) => host.Engine.GetService<PointerInput>();

    /// <summary>Press in one frame, release at the same point in the next.</summary>
    public static void Tap(this HeadlessHost host, Vector2 position)
    {
        host.PointerDown(position);
        host.PointerUp(position);
    }

    public static void PointerDown(this HeadlessHost host, Vector2 position)
    {
        host.Pointer().Press(position);
        host.Frame();
    }

    public static void PointerMove(this HeadlessHost host, Vector2 position)
    {
        host.Pointer().Move(position);
        host.Frame();
    }

    public static void PointerUp(this HeadlessHost host, Vector2 position)
    {
        host.Pointer().Release(position);
        host.Frame();
    }

    /// <summary>
    /// Presses at <paramref name="from"/> (one frame), moves in <paramref name="frames"/> equal
    /// steps to <paramref name="to"/> (one frame each), then releases there (one frame).
    /// </summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        host.PointerDown(from);
        for (var i = 1; i <= frames; i++) host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        host.PointerUp(to);
    }
}
