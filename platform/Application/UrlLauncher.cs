using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Opens an address in the user's browser. Replaceable so tests can capture the call.</summary>
public interface IUrlLauncher
{
    void Open(string url);
}

/// <summary>
/// Starts the desktop's opener (xdg-open, open or explorer) with the address as its single
/// argument. No shell is involved, so characters such as spaces, quotes, ';' or '&amp;' in the
/// address cannot turn into commands or extra arguments.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Open(string url)
    {
        using var process = Process.Start(StartInfoFor(url, CurrentOs()));
    }

    /// <summary>The process to start for the address on the given system.</summary>
    public static ProcessStartInfo StartInfoFor(string url, OSPlatform os)
    {
        var opener = os == OSPlatform.Windows ? "explorer" : os == OSPlatform.OSX ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    private static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
