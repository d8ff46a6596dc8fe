using System.Diagnostics;

namespace Bench;

/// <summary>
/// Median and 99th percentile of single frames, in microseconds, with the bytes allocated per
/// frame and the collections of each generation over the timed frames. BenchmarkDotNet reports a
/// mean over batches of frames, which hides the slow frames (GC pauses, bursts of shots) a player
/// sees as stutter, so the benchmarks with a frame loop time frames one by one in their set-up too.
/// </summary>
public readonly record struct FrameSpread(double MedianMicros, double P99Micros, int Frames, double BytesPerFrame, int Gen0, int Gen1, int Gen2)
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
        var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)timedFrames;
        var collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        Array.Sort(times);
        return new FrameSpread(times[times.Length / 2], times[(int)(times.Length * 0.99)], timedFrames, perFrame,
            collections.Item1, collections.Item2, collections.Item3);
    }

    public override string ToString() =>
        $"median {MedianMicros:0.0} us, p99 {P99Micros:0.0} us ({P99Micros / MedianMicros:0.00}x) over {Frames} frames, " +
        $"{BytesPerFrame:0} B/frame, collections gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}";
}
