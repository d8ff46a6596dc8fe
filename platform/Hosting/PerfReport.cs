using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Whole-run figures for <c>--perf-report</c>: frame count, frame rate, bytes the frame loop's thread allocates per frame,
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
    private Snapshot? _end;
    private int _frames;

    /// <summary>Starts measuring; make it on the thread that runs the frames.</summary>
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
        if (_end != null) return;
        _frames++;
        if (_frames != WarmUpFrames) return;
        _start = Snapshot.Take();
        _wall.Restart();
    }

    /// <summary>Ends the measurement (call it after the last frame, before tearing down); later frames are not counted.</summary>
    public void Stop()
    {
        if (_end != null) return;
        _wall.Stop();
        _end = Snapshot.Take();
    }

    /// <summary>The report line: <c>perf: frames N, fps F, bytes/frame B, gc0 N, gc1 N, gc2 N, cpu P%</c>. Stops the measurement if still running.</summary>
    public string Line()
    {
        Stop();
        var end = _end!.Value;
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
            // The frame's own garbage: what the thread running the frames allocates (background work,
            // such as web requests, shows in the collection counts). Reading the CPU time makes no
            // object, so the report does not count itself at either end.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpu = Environment.CpuUsage.TotalTime;
            return new Snapshot(allocated, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), cpu);
        }
    }
}
