using System.Diagnostics;
using System.Text;
using Fuzz;

namespace Fuzz.Tests;

/// <summary>The kept inputs of the repository (fuzzing/corpus, fuzzing/crashes) and the list of faults known and being mended.</summary>
public static class FuzzInputs
{
    public static string Root { get; } = FindRoot();

    public static string Folder(string kind, string target) => Path.Combine(Root, "fuzzing", kind, target);

    public static IReadOnlyList<string> Kept(string kind, string target) =>
        Directory.Exists(Folder(kind, target)) ? Directory.GetFiles(Folder(kind, target)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>fuzzing/known-open.txt (see <see cref="KnownOpen"/>).</summary>
    public static KnownOpen Open { get; } = KnownOpen.Read(Path.Combine(Root, "fuzzing", "known-open.txt"));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (RailShooter.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>One input run under a watchdog: a fault, a hang or a memory blow-up is an <see cref="Outcome"/> with its kind.</summary>
public static class GuardedRun
{
    /// <summary>Far above afl-fuzz's 1 s: a loaded test machine must not turn a slow input into a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    public const long MemoryLimitBytes = 512L * 1024 * 1024;

    public readonly record struct Outcome(string? Kind, string? Detail)
    {
        public bool Failed => Kind != null;
    }

    public static Outcome Run(FuzzTarget target, byte[] input)
    {
        long allocated = 0;
        var watch = Stopwatch.StartNew();
        var run = Task.Factory.StartNew(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target.Run(input);
            }
            finally
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }, TaskCreationOptions.LongRunning);
        try
        {
            if (!run.Wait(HangLimit)) return new("hang", $"still running after {HangLimit.TotalSeconds:F0} s");
        }
        catch (AggregateException e)
        {
            var error = e.InnerException!;
            return new(KnownOpen.KindOf(error), $"{error.GetType().Name}: {error.Message}");
        }
        if (allocated > MemoryLimitBytes) return new("memory", $"{allocated / (1024 * 1024)} MB allocated for one input");
        return new(null, $"{watch.ElapsedMilliseconds} ms");
    }

    /// <summary>The input as text for a failure message: printable ASCII as is, the rest escaped, cut at 400 bytes.</summary>
    public static string Show(byte[] input)
    {
        var sb = new StringBuilder();
        foreach (var b in input.Take(400))
            sb.Append(b is >= 0x20 and < 0x7f and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:x2}");
        if (input.Length > 400) sb.Append($"... ({input.Length} bytes)");
        return sb.ToString();
    }
}
