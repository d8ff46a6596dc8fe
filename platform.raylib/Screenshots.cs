using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Pending screenshot requests, written from the back buffer after the frame is drawn and before
/// it is shown (Raylib's own screenshot call would put the file in the working folder).
/// </summary>
internal sealed class Screenshots
{
    private readonly List<string> _pending = new();
    private int _counter;

    public Screenshots(string directory) => Directory = directory;

    public string Directory { get; }

    public string Request(string? path)
    {
        var full = string.IsNullOrWhiteSpace(path)
            ? Path.Combine(Directory, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++_counter:000}.png")
            : Path.GetFullPath(Path.Combine(Directory, path));
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
        _pending.Add(full);
        return full;
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Call between drawing and the buffer swap.</summary>
    public void WritePending(EngineLog log)
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched: flush it into the back buffer first
        var image = LoadImageFromScreen();
        try
        {
            foreach (var path in _pending)
            {
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (ExportImage(image, path)) log.Log($"Screenshot saved: {path}");
                else log.LogError($"Could not save the screenshot {path}.");
            }
        }
        finally
        {
            _pending.Clear();
            UnloadImage(image);
        }
    }
}
