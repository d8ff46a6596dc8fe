using SharpFuzz;

namespace Fuzz;

/// <summary>
/// Fuzz.Runner TARGET: the afl-fuzz side of one target (SharpFuzz's fork-server stand-in;
/// outside afl-fuzz it runs one input from standard input). --list names the targets;
/// --replay TARGET FILE... runs kept inputs and says which fail and how; --soak TARGET FILE COUNT
/// runs one input COUNT times and prints the live heap.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--list"])
        {
            foreach (var name in Targets.Names) Console.WriteLine($"{name}\t{Targets.Create(name).Reader}");
            return 0;
        }
        if (args is ["--replay", var replayed, .. var files])
            return Replay(replayed, files);
        if (args is ["--soak", var soaked, var file, var times] && int.TryParse(times, out var count))
            return Soak(soaked, file, count);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Fuzz.Runner TARGET | --list | --replay TARGET FILE... | --soak TARGET FILE COUNT");
            return 2;
        }
        var target = Targets.Create(args[0]);
        var warm = false;
        // Faults listed as known and being mended are not crashes here, so afl-fuzz looks past them for new ones.
        var open = KnownOpen.Read(Environment.GetEnvironmentVariable("FUZZ_KNOWN_OPEN") ?? "");
        // Out of process: a stack overflow or an out-of-memory end the child, which afl-fuzz then counts as a crash.
        // Instrumented code may run only inside the action (outside it the coverage map is not there yet).
        Fuzzer.OutOfProcess.Run(stream =>
        {
            // Start-up costs (a backend to start, code to compile) are paid once, with a seed.
            if (!warm)
            {
                warm = true;
                WarmUp(target);
            }
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            try
            {
                target.Run(buffer.ToArray());
            }
            catch (Exception e) when (open.Tolerates(target.Name, KnownOpen.KindOf(e)))
            {
            }
        });
        return 0;
    }

    private static void WarmUp(FuzzTarget target)
    {
        var seeds = Environment.GetEnvironmentVariable("FUZZ_WARMUP_DIR");
        var first = seeds != null && Directory.Exists(seeds) ? Directory.EnumerateFiles(seeds).Order().FirstOrDefault() : null;
        try
        {
            target.Run(first != null ? File.ReadAllBytes(first) : []);
        }
        catch (Exception)
        {
            // Faults are afl-fuzz's to find; the warm-up only pays the start-up.
        }
    }

    /// <summary>Runs one input many times in one process, printing the live heap: state a target or its reader keeps per input shows as growth.</summary>
    private static int Soak(string name, string file, int count)
    {
        var target = Targets.Create(name);
        var input = File.ReadAllBytes(file);
        var step = Math.Max(1, count / 10);
        for (var i = 1; i <= count; i++)
        {
            try { target.Run(input); }
            catch (Exception) { }
            if (i % step == 0)
                Console.WriteLine($"{i}\t{GC.GetTotalMemory(forceFullCollection: true) / 1024} KB live");
        }
        (target as IDisposable)?.Dispose();
        return 0;
    }

    private static int Replay(string name, string[] files)
    {
        var target = Targets.Create(name);
        var failed = 0;
        foreach (var file in files)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"ok\t{watch.Elapsed.TotalMilliseconds:F0} ms\t{file}");
            }
            catch (Exception e)
            {
                failed++;
                var id = KnownOpen.KindOf(e);
                Console.WriteLine($"FAIL\t{id}\t{watch.Elapsed.TotalMilliseconds:F0} ms\t{file}\t{e.GetType().Name}: {Flat(e.Message)}");
            }
        }
        (target as IDisposable)?.Dispose();
        return failed == 0 ? 0 : 1;
    }

    private static string Flat(string message) => message.Length > 300 ? message[..300].ReplaceLineEndings(" ") + "..." : message.ReplaceLineEndings(" ");
}
