using System.Diagnostics;

namespace TestSupport;

/// <summary>Where the checkout and the built projects are, seen from a running test.</summary>
public static class Repository
{
    /// <summary>The folder holding RailShooter.slnx above the test's output folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The build configuration of the running tests (bin/&lt;Configuration&gt;/net10.0).</summary>
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    /// <summary>The built main assembly of a project folder, e.g. ("backend", "Backend.dll").</summary>
    public static string Built(string project, string assembly)
    {
        var path = Path.Combine(Root, project, "bin", Configuration, "net10.0", assembly);
        if (!File.Exists(path)) throw new FileNotFoundException($"{project} is not built: {path} is missing.", path);
        return path;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("RailShooter.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Starting built .NET programs the way the scripts do.</summary>
public static class DotnetProcess
{
    /// <summary>The dotnet host running the tests, or the one on PATH.</summary>
    public static string Host => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Start info for `dotnet exec dll args...` with stdout and stderr redirected.</summary>
    public static ProcessStartInfo Info(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Kills the process and its children if still running and waits for it.</summary>
    public static void Stop(Process process, int waitMs = 5000)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.WaitForExit(waitMs);
    }
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "tests-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A folder inside this one, made if missing.</summary>
    public string Folder(string name) => Directory.CreateDirectory(File(name)).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
