using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Feeds the engine's <see cref="KeyboardInput"/> with the presses and releases Raylib saw since
/// the last frame, for the keys the engine knows. Raylib's own key repeat is not a press, so a
/// held key is one press.
/// </summary>
internal sealed class KeyReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildTable();

    public void Feed(KeyboardInput input)
    {
        foreach (var (key, raylib) in Keys)
        {
            if (IsKeyPressed(raylib)) input.Press(key);
            if (IsKeyReleased(raylib)) input.Release(key);
        }
    }

    private static (Key, KeyboardKey)[] BuildTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        table.Add((Key.Escape, KeyboardKey.Escape));
        table.Add((Key.Space, KeyboardKey.Space));
        table.Add((Key.Enter, KeyboardKey.Enter));
        return table.ToArray();
    }
}
