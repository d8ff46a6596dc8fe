using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A small disk of its own (a tmpfs mount on a fresh folder) that a test can fill or make read-only,
/// as a player's full or read-only disk would be. Mounting takes root; <see cref="Unavailable"/>
/// says why it cannot be had here, for a test to skip.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private SmallDisk(string path) => Path = path;

    /// <summary>Why no disk can be mounted here; null when one can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    public string Path { get; }

    /// <summary>Mounts an empty, writable disk of <paramref name="kilobytes"/>.</summary>
    public static SmallDisk Mount(int kilobytes = 1024)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>From now on nothing on the disk can be changed.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Fills the disk to the last byte with a file of its own.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[64 * 1024];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full; single bytes fill what a whole block did not.
            var one = new byte[1];
            try { while (true) filler.Write(one); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); }
        finally
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux's tmpfs";
        if (!Environment.IsPrivilegedProcess) return "mounting a small disk needs root";
        try
        {
            Mount(64).Dispose();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {error.Trim()}");
    }
}
