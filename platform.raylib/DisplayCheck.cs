using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks made before the window is created: a GL context that cannot be made may take the
/// whole process down inside native code, so missing pieces are reported in plain words first.
/// </summary>
public static class DisplayCheck
{
    public const int NoDisplayExitCode = 3;
    public const int MissingLibrariesExitCode = 4;
    public const int WindowFailedExitCode = 5;

    public const string NoDisplayMessage =
        "error: no display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set).\n" +
        "       run it from a desktop session, or on a virtual screen: apt-get install xvfb xauth,\n" +
        "       then: xvfb-run -a -s \"-screen 0 1280x1024x24\" ./run\n" +
        "       (./run --headless runs the game without a window)";

    public const string InstallLine = "apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6";

    /// <summary>Null when a window can be tried, else the message to print; <paramref name="exitCode"/> says which failure.</summary>
    public static string? Problem(out int exitCode, Func<string, string?>? environment = null)
    {
        exitCode = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            exitCode = NoDisplayExitCode;
            return NoDisplayMessage;
        }
        var missing = new List<string>();
        foreach (var lib in new[] { "libGL.so.1", "libX11.so.6" })
        {
            if (NativeLibrary.TryLoad(lib, out var handle)) NativeLibrary.Free(handle);
            else missing.Add(lib);
        }
        if (missing.Count == 0) return null;
        exitCode = MissingLibrariesExitCode;
        return $"error: the OpenGL libraries the game window needs are missing ({string.Join(", ", missing)}).\n" +
               $"       install them with: sudo {InstallLine}";
    }
}
