using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Bench.Combat;

/// <summary>
/// Where the stress fight's slow frames come from: times 6000 frames of <see cref="CombatBenchmarks"/>'
/// fight on the wall clock and on the thread's own CPU clock, and prints the spread by bullets in
/// flight and by shots fired in the frame, and which frames were at or above the 99th percentile
/// (the fight is the same in every run, so frames slow for the fight's own work are the same
/// frames every run). Run: <c>dotnet run -c Release -- combat-tail</c> (Linux).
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

    public static int Run()
    {
        var bench = new CombatBenchmarks();
        bench.Setup();
        var shots = 0;
        foreach (var enemy in GameObject.FindObjectsOfType<EnemyController>()) enemy.OnShoot += () => shots++;
        var wall = new double[Frames];
        var cpu = new double[Frames];
        var shotsIn = new int[Frames];
        var bullets = new int[Frames];
        for (var i = 0; i < Frames; i++)
        {
            var before = shots;
            var cpuStart = ThreadCpuMicros();
            var start = Stopwatch.GetTimestamp();
            bench.FightFrame();
            wall[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            cpu[i] = ThreadCpuMicros() - cpuStart;
            shotsIn[i] = shots - before;
            bullets[i] = bench.BulletsInFlight;
        }
        bench.Cleanup();
        var (median, p99) = Spread(wall);
        var (cpuMedian, cpuP99) = Spread(cpu);
        Console.WriteLine($"wall: median {median:0.0} us, p99 {p99:0.0} us ({p99 / median:0.00}x); thread cpu: median {cpuMedian:0.0} us, p99 {cpuP99:0.0} us ({cpuP99 / cpuMedian:0.00}x)");
        Print("bullets in flight", Enumerable.Range(0, Frames).GroupBy(i => bullets[i] / 20 * 20), wall, p99);
        Print("shots in the frame", Enumerable.Range(0, Frames).GroupBy(i => shotsIn[i]), wall, p99);
        var slow = Enumerable.Range(0, Frames).Where(i => wall[i] >= p99).ToList();
        Console.WriteLine("slow frames (index wall/cpu us): " + string.Join(" ", slow.Select(i => $"{i}:{wall[i]:0}/{cpu[i]:0}")));
        return 0;
    }

    private static (double Median, double P99) Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)]);
    }

    private static void Print(string what, IEnumerable<IGrouping<int, int>> groups, double[] wall, double p99)
    {
        Console.WriteLine(what + ":");
        foreach (var g in groups.OrderBy(g => g.Key))
        {
            var (median, _) = Spread(g.Select(i => wall[i]));
            Console.WriteLine($"  {g.Key,4}: {g.Count(),5} frames, median {median:0.0} us, at or above the p99 {g.Count(i => wall[i] >= p99)}");
        }
    }
}
