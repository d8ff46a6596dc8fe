using System.Diagnostics;

namespace Bench;

/// <summary>
/// Median and 99th percentile of single frames, in microseconds. BenchmarkDotNet reports a mean
/// over batches of frames, which hides the slow frames (GC pauses, bursts of shots) a player sees
/// as stutter, so the benchmarks with a frame loop time frames one by one in their set-up too.
/// </summary>
public readonly record struct FrameSpread(double MedianMicros, double P99Micros, int Frames)
{
    /// <summary>
    /// Runs <paramref name="warmUpFrames"/> untimed frames (for the JIT's tiers to settle), then
    /// times <paramref name="timedFrames"/> single frames.
    /// </summary>
    public static FrameSpread Measure(Action frame, int warmUpFrames, int timedFrames = 3000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timedFrames, 1);
        for (var i = 0; i < warmUpFrames; i++) frame();
        var times = new double[timedFrames];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return new FrameSpread(times[times.Length / 2], times[(int)(times.Length * 0.99)], timedFrames);
    }

    public override string ToString() => $"median {MedianMicros:0.0} us, p99 {P99Micros:0.0} us over {Frames} frames";
}
