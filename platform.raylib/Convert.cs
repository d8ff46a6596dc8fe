using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

internal static class Convert
{
    public static RColor ToRaylib(this Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Raylib-cs matrices are column-vector style: the transpose of a System.Numerics matrix.</summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector3 Rgb(this Color c) => new(c.R, c.G, c.B);

    /// <summary>A window point (origin top left, y down) in the engine's screen convention (origin bottom left, y up).</summary>
    public static Vector2 ToEngineScreen(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);
}
