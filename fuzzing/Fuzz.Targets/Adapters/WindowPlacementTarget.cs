using Engine.Desktop;

namespace Fuzz;

/// <summary>
/// window.json as the window reads it at start-up and fits it to the desktop (<see cref="WindowPlacement.FitTo"/>,
/// here a desktop of two monitors). Reading never throws: a broken file reads as nothing remembered.
/// The reader answers whether a placement is reachable as exact arithmetic does (positions near the
/// ends of the integer range included), and a placement it opens with lies wholly on one monitor
/// (a remembered size beyond the monitor crashes or starves the window system), is reachable there,
/// and is saved and read back unchanged.
/// </summary>
public sealed class WindowPlacementTarget : FuzzTarget, IDisposable
{
    private static readonly (int X, int Y, int Width, int Height)[] s_monitors = [(0, 0, 1920, 1080), (1920, -200, 2560, 1440)];
    private readonly string _folder = Path.Combine(FuzzFolders.Scratch, "window-" + Guid.NewGuid().ToString("N"));

    public override string Name => "window";

    public override string Reader => "Engine.Desktop.WindowPlacement.Load and FitTo (window.json)";

    public override void Run(byte[] input)
    {
        FuzzFolders.Reset(_folder);
        var path = Path.Combine(_folder, WindowPlacement.FileName);
        File.WriteAllBytes(path, input);
        if (WindowPlacement.Load(path) is not { } remembered) return;
        if (remembered.Width <= 0 || remembered.Height <= 0) throw new FuzzFault($"a placement of size {remembered.Width} x {remembered.Height}");
        var reachable = remembered.IsReachableOn(s_monitors);
        if (reachable != ExactlyReachable(remembered))
            throw new FuzzFault($"{remembered} reads as {(reachable ? "reachable" : "unreachable")}, exact arithmetic says otherwise", id: "reach");
        if (remembered.FitTo(s_monitors) is not { } placement) return;
        if (!s_monitors.Any(m => WhollyOn(placement, m)))
            throw new FuzzFault($"{remembered} opens as {placement}, which lies wholly on no monitor", id: "size");
        if (!ExactlyReachable(placement)) throw new FuzzFault($"{remembered} opens as {placement}, which cannot be grabbed");
        placement.Save(path);
        if (WindowPlacement.Load(path) != placement) throw new FuzzFault($"{placement} does not read back after a save");
    }

    private static bool WhollyOn(WindowPlacement p, (int X, int Y, int Width, int Height) m) =>
        p.X >= m.X && p.Y >= m.Y && (long)p.X + p.Width <= (long)m.X + m.Width && (long)p.Y + p.Height <= (long)m.Y + m.Height;

    private static bool ExactlyReachable(WindowPlacement p)
    {
        foreach (var m in s_monitors)
        {
            var overlap = Math.Min((long)p.X + p.Width, (long)m.X + m.Width) - Math.Max(p.X, m.X);
            if (overlap >= Math.Min(WindowPlacement.MinVisible, p.Width) && p.Y >= m.Y && p.Y < (long)m.Y + m.Height) return true;
        }
        return false;
    }

    public void Dispose() => FuzzFolders.Remove(_folder);
}
