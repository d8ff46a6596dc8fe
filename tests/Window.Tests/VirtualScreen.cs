using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Tests that open the real window inside the test process: the windowing library keeps one
/// window's state per process, so they run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "In-process window";
}

/// <summary>
/// An Xvfb server for this process: started through xvfb-run (which picks a free display and an
/// authority file) and kept alive until disposed. The native environment is set too, since the
/// windowing library reads DISPLAY with getenv.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _process;
    private readonly (string Name, string? Value)[] _saved;

    private VirtualScreen(Process process, string display, string authority)
    {
        _process = process;
        _saved = [("DISPLAY", Environment.GetEnvironmentVariable("DISPLAY")), ("XAUTHORITY", Environment.GetEnvironmentVariable("XAUTHORITY"))];
        Set("DISPLAY", display);
        Set("XAUTHORITY", authority);
    }

    public static VirtualScreen Start()
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1024x768x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec cat >/dev/null" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("xvfb-run printed no display.");
        var parts = line.Split(' ', 2);
        return new VirtualScreen(p, parts[0], parts.Length > 1 ? parts[1] : "");
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Set(name, value);
        _process.StandardInput.Close(); // cat ends, and xvfb-run stops its server
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] private static extern int unsetenv(string name);
}
