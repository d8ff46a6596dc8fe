using Engine.Desktop;

namespace Fuzz;

/// <summary>
/// window.json as the window reads it at start-up. Reading never throws: a broken file reads as
/// nothing remembered. A placement it gives has a positive size no larger than any monitor the
/// window can open on (<see cref="LargestMonitorSide"/>: a remembered size beyond that crashes or
/// starves the window system), is saved and read back unchanged, and answers whether it is
/// reachable on a desktop of two monitors as exact arithmetic does (positions near the ends of
/// the integer range included).
/// </summary>
public sealed class WindowPlacementTarget : FuzzTarget, IDisposable
{
    /// <summary>Larger than any monitor made (16K is 15,360 wide); the stand-in for a clamp to the real monitor.</summary>
    public const int LargestMonitorSide = 16384;

    private static readonly (int X, int Y, int Width, int Height)[] s_monitors = [(0, 0, 1920, 1080), (1920, -200, 2560, 1440)];
    private readonly string _folder = Path.Combine(FuzzFolders.Scratch, "window-" + Guid.NewGuid().ToString("N"));

    public override string Name => "window";

    public override string Reader => "Engine.Desktop.WindowPlacement.Load (window.json)";

    public override void Run(byte[] input)
    {
        FuzzFolders.Reset(_folder);
        var path = Path.Combine(_folder, WindowPlacement.FileName);
        File.WriteAllBytes(path, input);
        if (WindowPlacement.Load(path) is not { } placement) return;
        if (placement.Width <= 0 || placement.Height <= 0) throw new FuzzFault($"a placement of size {placement.Width} x {placement.Height}");
        if (placement.Width > LargestMonitorSide || placement.Height > LargestMonitorSide)
            throw new FuzzFault($"a remembered size of {placement.Width} x {placement.Height} is taken", id: "size");
        var reachable = placement.IsReachableOn(s_monitors);
        if (reachable != ExactlyReachable(placement))
            throw new FuzzFault($"{placement} reads as {(reachable ? "reachable" : "unreachable")}, exact arithmetic says otherwise", id: "reach");
        placement.Save(path);
        if (WindowPlacement.Load(path) != placement) throw new FuzzFault($"{placement} does not read back after a save");
    }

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
