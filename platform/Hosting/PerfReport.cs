using System.Diagnostics;
using System.Diagnostics.Tracing;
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
        // The marker source is made before the first reading, so that it is not counted.
        PerfWindowEvents.Log.Start();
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
        PerfWindowEvents.Log.Start();
    }

    /// <summary>Ends the measurement (call it after the last frame, before tearing down); later frames are not counted.</summary>
    public void Stop()
    {
        if (_end != null) return;
        _wall.Stop();
        _end = Snapshot.Take();
        PerfWindowEvents.Log.Stop();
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

/// <summary>
/// Marks the frames <see cref="PerfReport"/> measures in a trace, on the thread that runs them, so a
/// tracer's allocation samples can be cut to the same window (<c>bench/window-allocs.sh</c>). The window
/// is from the last start before the stop (a run too short for the warm-up is measured from its
/// first frame). Writes nothing unless a session listens.
/// </summary>
[EventSource(Name = "RailShooter-PerfWindow")]
internal sealed class PerfWindowEvents : EventSource
{
    public static readonly PerfWindowEvents Log = new();

    [Event(1)]
    public void Start() => WriteEvent(1);

    [Event(2)]
    public void Stop() => WriteEvent(2);
}
