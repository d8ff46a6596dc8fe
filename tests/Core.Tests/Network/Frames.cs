using System.Diagnostics;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Network;

/// <summary>Driving engine frames while real sockets work.</summary>
public static class Frames
{
    /// <summary>Runs frames until the condition holds; real sockets need real time, so the guard is a wall-clock limit.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Nothing settled within " + seconds + " s");
            host.Frame();
            if (!done()) Thread.Sleep(1);
        }
    }

    public static void Settle(HeadlessHost host, IBriskTask task, int seconds = 15) =>
        Pump(host, () => task.Status != BriskTaskStatus.Pending, seconds);
}
