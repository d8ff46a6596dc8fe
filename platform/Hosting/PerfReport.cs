using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Whole-run figures for <c>--perf-report</c>: frame count, frame rate, bytes allocated per frame,
/// collections per generation and process CPU time over wall time (as a percentage of one core).
/// Everything but the frame count is measured over the frames after the first
/// <see cref="WarmUpFrames"/> (start-up, scene loading and JIT compilation are left out); a run too
/// short for that is measured from its first frame.
/// </summary>
public sealed class PerfReport
{
    /// <summary>Frames left out of the figures at the start of a run.</summary>
    public const int WarmUpFrames = 60;

    private readonly Stopwatch _wall = new();
    private Snapshot _start;
    private int _frames;

    public PerfReport()
    {
        _start = Snapshot.Take();
        _wall.Start();
    }

    /// <summary>Frames counted so far.</summary>
    public int Frames => _frames;

    /// <summary>Call once after every frame.</summary>
    public void FrameDone()
    {
        _frames++;
        if (_frames != WarmUpFrames) return;
        _start = Snapshot.Take();
        _wall.Restart();
    }

    /// <summary>The report line: <c>perf: frames N, fps F, bytes/frame B, gc0 N, gc1 N, gc2 N, cpu P%</c>.</summary>
    public string Line()
    {
        var end = Snapshot.Take();
        var measured = _frames > WarmUpFrames ? _frames - WarmUpFrames : _frames;
        var seconds = Math.Max(_wall.Elapsed.TotalSeconds, 1e-9);
        var fps = measured / seconds;
        var bytes = measured > 0 ? (double)(end.Allocated - _start.Allocated) / measured : 0;
        var cpu = (end.Cpu - _start.Cpu).TotalSeconds / seconds * 100;
        return string.Create(CultureInfo.InvariantCulture,
            $"perf: frames {_frames}, fps {fps:0.0}, bytes/frame {bytes:0}, gc0 {end.Gc0 - _start.Gc0}, gc1 {end.Gc1 - _start.Gc1}, gc2 {end.Gc2 - _start.Gc2}, cpu {cpu:0.0}%");
    }

    private readonly record struct Snapshot(long Allocated, int Gc0, int Gc1, int Gc2, TimeSpan Cpu)
    {
        public static Snapshot Take()
        {
            using var process = Process.GetCurrentProcess();
            // Every thread's allocations count: garbage made off the main thread is collected all the same.
            return new Snapshot(GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1),
                GC.CollectionCount(2), process.TotalProcessorTime);
        }
    }
}
