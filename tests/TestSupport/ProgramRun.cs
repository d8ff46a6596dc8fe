using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs a program to its end within a time limit and keeps what it printed.</summary>
public static class ProgramRun
{
    /// <summary>How a finished program ended and what it printed.</summary>
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        /// <summary>Everything, for an assertion message.</summary>
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>
    /// Runs <paramref name="fileName"/> with the test's environment less its MSBuild variables (a nested
    /// build must pick its own SDK pieces), changed by <paramref name="environment"/>; kills it and its
    /// children and raises a timeout past <paramref name="limit"/>.
    /// </summary>
    public static Result Run(string fileName, IEnumerable<string> args, string workingDirectory, TimeSpan limit,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        environment?.Invoke(info.Environment);

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            DotnetProcess.Stop(process);
            throw new TimeoutException($"{fileName} {string.Join(' ', info.ArgumentList)} did not end within {limit.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
