using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Bench.Combat;

/// <summary>
/// Where the stress fight's slow frames come from. Runs <see cref="CombatBenchmarks"/>' fight several
/// times from the same start (default 5 rounds) and times 6000 frames of each on the wall clock and
/// on the thread's own CPU clock. After every frame it also times two short fixed pieces of work
/// (pointer chases, one within 16 KB, which stays in the core's own cache, and one over 4 MB, which
/// needs the cache the cores share): whatever slows those down is the machine, not the fight.
/// The fight is the same frame for frame in every round (checked: bullets and shots per frame),
/// so the fastest of the rounds' times for each frame is that frame's own cost with the machine's
/// hiccups taken out; its spread is the fight's own tail. Prints each round's spread, the
/// per-frame best's spread by bullets in flight and by shots fired in the frame, and its slow frames.
/// Run: <c>dotnet run -c Release -- combat-tail [rounds]</c> (Linux).
/// </summary>
public static class CombatTail
{
    public const string Mode = "combat-tail";
    private const int Frames = 6000;
    private const int ThreadCpuClock = 3;

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private static double ThreadCpuMicros()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }

    private sealed record Round(double[] Wall, double[] Cpu, double[] Fixed, double[] FixedFar, int[] Shots, int[] Bullets);

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
        // Short (some 20 us each), so that they push little of the fight's data out of the caches.
        var fixedWork = new FixedWork(slots: 4096, steps: 10_000);
        var fixedFar = new FixedWork(slots: 1 << 20, steps: 300);
        Round? first = null;
        var best = new double[Frames];
        for (var r = 0; r < rounds; r++)
        {
            var round = RunRound(fixedWork, fixedFar);
            var (median, p99) = Spread(round.Wall);
            var (cpuMedian, cpuP99) = Spread(round.Cpu);
            var (fixedMedian, fixedP99) = Spread(round.Fixed);
            var (farMedian, farP99) = Spread(round.FixedFar);
            Console.WriteLine($"round {r + 1}: wall median {median:0.0} us, p99 {p99:0.0} us ({p99 / median:0.00}x); " +
                $"thread cpu median {cpuMedian:0.0} us, p99 {cpuP99:0.0} us ({cpuP99 / cpuMedian:0.00}x); " +
                $"fixed work beside it, in 16 KB: median {fixedMedian:0.0} us, p99 {fixedP99:0.0} us ({fixedP99 / fixedMedian:0.00}x), " +
                $"in 4 MB: median {farMedian:0.0} us, p99 {farP99:0.0} us ({farP99 / farMedian:0.00}x); " +
                $"of the fight's {Slow(round.Wall, p99)} frames at or above its p99, {SlowBesideSlow(round.Wall, round.Fixed, p99, fixedMedian)} had the 16 KB work " +
                $"and {SlowBesideSlow(round.Wall, round.FixedFar, p99, farMedian)} the 4 MB work beside them at 1.3x its median or more");
            if (first == null)
            {
                first = round;
                Array.Copy(round.Wall, best, Frames);
                continue;
            }
            if (!round.Bullets.AsSpan().SequenceEqual(first.Bullets) || !round.Shots.AsSpan().SequenceEqual(first.Shots))
            {
                Console.WriteLine("the fight differed between rounds, so the per-frame best is not one frame's cost");
                return 1;
            }
            for (var i = 0; i < Frames; i++) best[i] = Math.Min(best[i], round.Wall[i]);
        }
        var (bestMedian, bestP99) = Spread(best);
        Console.WriteLine($"per frame, best of {rounds} rounds: median {bestMedian:0.0} us, p99 {bestP99:0.0} us ({bestP99 / bestMedian:0.00}x)");
        Print("bullets in flight", Enumerable.Range(0, Frames).GroupBy(i => first!.Bullets[i] / 20 * 20), best, bestP99);
        Print("shots in the frame", Enumerable.Range(0, Frames).GroupBy(i => first!.Shots[i]), best, bestP99);
        var slow = Enumerable.Range(0, Frames).Where(i => best[i] >= bestP99).ToList();
        Console.WriteLine("slow frames of the best (index us): " + string.Join(" ", slow.Select(i => $"{i}:{best[i]:0}")));
        return 0;
    }

    private static Round RunRound(FixedWork fixedWork, FixedWork fixedFar)
    {
        var bench = new CombatBenchmarks();
        bench.Setup();
        var shots = 0;
        foreach (var enemy in GameObject.FindObjectsOfType<EnemyController>()) enemy.OnShoot += () => shots++;
        var round = new Round(new double[Frames], new double[Frames], new double[Frames], new double[Frames], new int[Frames], new int[Frames]);
        for (var i = 0; i < Frames; i++)
        {
            var before = shots;
            var cpuStart = ThreadCpuMicros();
            var start = Stopwatch.GetTimestamp();
            bench.FightFrame();
            round.Wall[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            round.Cpu[i] = ThreadCpuMicros() - cpuStart;
            round.Shots[i] = shots - before;
            round.Bullets[i] = bench.BulletsInFlight;
            round.Fixed[i] = fixedWork.Time();
            round.FixedFar[i] = fixedFar.Time();
        }
        bench.Cleanup();
        return round;
    }

    private static int Slow(double[] wall, double p99) => wall.Count(t => t >= p99);

    private static int SlowBesideSlow(double[] wall, double[] fixedTimes, double p99, double fixedMedian)
    {
        var count = 0;
        for (var i = 0; i < Frames; i++)
        {
            if (wall[i] < p99) continue;
            // The fixed work just after the frame, or just before it (after the previous frame).
            var near = fixedTimes[i];
            if (i > 0) near = Math.Max(near, fixedTimes[i - 1]);
            if (near >= 1.3 * fixedMedian) count++;
        }
        return count;
    }

    private static (double Median, double P99) Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)]);
    }

    private static void Print(string what, IEnumerable<IGrouping<int, int>> groups, double[] times, double p99)
    {
        Console.WriteLine(what + ":");
        foreach (var g in groups.OrderBy(g => g.Key))
        {
            var (median, _) = Spread(g.Select(i => times[i]));
            Console.WriteLine($"  {g.Key,4}: {g.Count(),5} frames, median {median:0.0} us, at or above the p99 {g.Count(i => times[i] >= p99)}");
        }
    }

    /// <summary>
    /// The same instructions over the same slots every time:
    /// 16 KB stays in the core's first cache, 4 MB needs the cache the cores share.
    /// </summary>
    private sealed class FixedWork
    {
        private readonly int[] _next;
        private readonly int _steps;
        private int _at;

        public FixedWork(int slots, int steps)
        {
            _next = new int[slots];
            _steps = steps;
            // One cycle through every slot in a shuffled order, so each step waits for the last.
            var order = Enumerable.Range(0, _next.Length).ToArray();
            new System.Random(7).Shuffle(order);
            for (var i = 0; i < order.Length; i++) _next[order[i]] = order[(i + 1) % order.Length];
            for (var i = 0; i < 300; i++) Time();
        }

        public double Time()
        {
            var start = Stopwatch.GetTimestamp();
            var at = _at;
            for (var s = 0; s < _steps; s++) at = _next[at];
            _at = at;
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
    }
}
