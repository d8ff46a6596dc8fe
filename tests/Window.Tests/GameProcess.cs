using System.Diagnostics;

namespace Window.Tests;

/// <summary>Starts the built game executable, optionally on a virtual screen, and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static bool HasXvfb => FindOnPath("xvfb-run") != null;

    /// <summary>The game's main assembly in app/bin, built with the same configuration as these tests.</summary>
    public static string GameDll => Repository.Built("app", "RailShooter.dll");

    /// <summary>
    /// Runs the game to its exit; <paramref name="timeout"/> (90 s unless given) bounds a run that hangs.
    /// A run given no --DataFolder gets a user data folder of its own: the game admits one copy per
    /// data folder, and tests run side by side (nor should they touch the real user's data).
    /// </summary>
    public static Result Run(bool virtualScreen, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, TimeSpan? timeout = null,
        string? workingDirectory = null)
    {
        args = args.ToList();
        var limit = timeout ?? TimeSpan.FromSeconds(90);
        var dotnet = DotnetProcess.Host;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // xvfb-run answers with its own code 5 when removing its temporary folder fails after the
        // game has ended, hiding the game's code; a small shell step keeps that code in a file.
        using var exitFolder = virtualScreen ? new TempFolder("game-exit-") : null;
        var exitFile = exitFolder == null ? null : Path.Combine(exitFolder.Path, "code");
        if (virtualScreen)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "\"$@\"; code=$?; echo $code > \"$GAME_EXIT_FILE\"; exit $code", "sh", dotnet })
                psi.ArgumentList.Add(a);
            psi.Environment["GAME_EXIT_FILE"] = exitFile;
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var userData = args.Contains("--DataFolder") ? null : new TempFolder("user-data-");
        if (userData != null) psi.Environment["XDG_DATA_HOME"] = userData.Path;
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        environment?.Invoke(psi.Environment);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {limit.TotalSeconds:0} s. Output so far: {stdout.Result}");
        }
        p.WaitForExit();
        var code = p.ExitCode;
        if (exitFile != null && File.Exists(exitFile) && int.TryParse(File.ReadAllText(exitFile).Trim(), out var gameCode)) code = gameCode;
        return new Result(code, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A fact that needs a virtual screen: skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }
}

/// <summary>The theory form of <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!GameProcess.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }
}
