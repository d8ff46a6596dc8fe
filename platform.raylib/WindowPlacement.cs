using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// Where the window was and how big, kept in a small JSON file beside the prefs store so the next
/// run opens it there again. A missing, broken or nonsensical file reads as nothing remembered.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>File name of the placement in the game's data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>How much of the window's top edge must lie on a monitor for the position to be used.</summary>
    public const int MinVisible = 48;

    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            return p is { Width: > 0, Height: > 0 } ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write leaves the old placement.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// True when enough of the window's top edge (where it is grabbed) lies on one of the monitors,
    /// given as desktop rectangles; a monitor unplugged since the last run leaves it nowhere.
    /// </summary>
    public bool IsReachableOn(IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        foreach (var m in monitors)
        {
            var overlap = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            if (overlap >= Math.Min(MinVisible, Width) && Y >= m.Y && Y < m.Y + m.Height) return true;
        }
        return false;
    }
}
