using System.Diagnostics;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Support;

/// <summary>Driving engine frames while real sockets work.</summary>
public static class Frames
{
    /// <summary>
    /// Runs frames until the condition holds; real sockets need real time, so the guard is a
    /// wall-clock limit, and each frame moves the engine clock on by the wall time it took: request
    /// time-outs count on the engine clock, and a clock racing ahead of the sockets would time out
    /// answers that a loaded machine is merely slow to deliver. A host set to frames of no length
    /// keeps its clock where the test put it.
    /// </summary>
    public static void Pump(HeadlessHost host, Func<bool> done, int seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!done())
        {
            var now = watch.Elapsed;
            if (now.TotalSeconds > seconds) throw new TimeoutException("Nothing settled within " + seconds + " s");
            host.Frame(host.FrameDuration == TimeSpan.Zero ? TimeSpan.Zero : now - last);
            last = now;
            if (!done()) Thread.Sleep(1);
        }
    }

    public static void Settle(HeadlessHost host, IBriskTask task, int seconds = 15) =>
        Pump(host, () => task.Status != BriskTaskStatus.Pending, seconds);
}
