using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// Where the window was and how big, kept in a small JSON file beside the prefs store so the next
/// run opens it there again. A missing, broken or nonsensical file reads as nothing remembered, and
/// so does a size larger than the monitor it would open on (see <see cref="FitTo"/>).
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

    /// <summary>
    /// Writes the file through a temporary one made anew (never through a link left in its place), so
    /// a crash mid-write leaves the old placement.
    /// </summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        DataFiles.Replace(path, path + ".tmp", JsonSerializer.SerializeToUtf8Bytes(this), flush: false);
    }

    /// <summary>
    /// The placement as the window should open: on the monitor its top edge can be grabbed on
    /// (<see cref="IsReachableOn"/>), or centred on the first monitor when it lies on none (one unplugged
    /// since), and moved so the whole window lies on that monitor. Null, nothing remembered, when the
    /// window is larger than that monitor or there is no monitor: a file edited by hand or damaged
    /// must not open a window the display cannot hold.
    /// </summary>
    public WindowPlacement? FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0) return null;
        var on = -1;
        for (var i = 0; i < monitors.Count && on < 0; i++)
            if (IsReachableOn([monitors[i]])) on = i;
        var m = monitors[Math.Max(on, 0)];
        if (Width > m.Width || Height > m.Height) return null;
        var (x, y) = on >= 0 ? (X, Y) : (m.X + (m.Width - Width) / 2, m.Y + (m.Height - Height) / 2);
        return this with
        {
            X = Math.Clamp(x, m.X, m.X + m.Width - Width),
            Y = Math.Clamp(y, m.Y, m.Y + m.Height - Height),
        };
    }

    /// <summary>
    /// True when enough of the window's top edge (where it is grabbed) lies on one of the monitors,
    /// given as desktop rectangles; a monitor unplugged since the last run leaves it nowhere.
    /// </summary>
    public bool IsReachableOn(IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        foreach (var m in monitors)
        {
            // In long: a hand-edited file may put X + Width past the ends of int.
            var overlap = Math.Min((long)X + Width, (long)m.X + m.Width) - Math.Max(X, m.X);
            if (overlap >= Math.Min(MinVisible, Width) && Y >= m.Y && Y < (long)m.Y + m.Height) return true;
        }
        return false;
    }
}
