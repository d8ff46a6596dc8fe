using System.Globalization;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench.Window;

/// <summary>
/// Where a window run's bytes per frame go: reads a trace taken with the runtime's sampled object
/// allocation events and their stacks (see <c>bench/window-allocs.sh</c>), keeps the allocations made
/// on the frame thread inside the window <c>--perf-report</c> measures (its start and stop markers),
/// and prints them by type and stack, largest first. Each event stands for the objects of its type
/// allocated since the previous event of that type, so the sums are the allocated bytes, and the
/// stack is that of the one object that raised the event.
/// Run: <c>dotnet run -c Release -- window-allocs TRACE.nettrace [stack depth] [stacks shown]</c>.
/// </summary>
public static class WindowAllocations
{
    public const string Mode = "window-allocs";

    private const string MarkerSource = "RailShooter-PerfWindow";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: window-allocs TRACE.nettrace [stack depth] [stacks shown]");
            return 2;
        }
        var depth = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 12;
        var shown = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 40;
        var etlx = TraceLog.CreateFromEventPipeDataFile(args[1]);
        using var log = new TraceLog(etlx);

        // First pass: the measured window and its thread (the last start before the stop).
        // The trace may carry the markers without their names: they are found by the source's id
        // (derived from its name) and their event numbers, 1 start and 2 stop.
        Guid marker;
        using (var named = new System.Diagnostics.Tracing.EventSource(MarkerSource)) marker = named.Guid;
        double start = double.NaN, stop = double.NaN;
        var thread = -1;
        var markers = log.Events.GetSource();
        markers.AllEvents += e =>
        {
            if (e.ProviderGuid != marker || !double.IsNaN(stop)) return;
            if ((int)e.ID == 1) (start, thread) = (e.TimeStampRelativeMSec, e.ThreadID);
            else if ((int)e.ID == 2) stop = e.TimeStampRelativeMSec;
        };
        markers.Process();
        if (double.IsNaN(start) || double.IsNaN(stop))
        {
            Console.Error.WriteLine($"no {MarkerSource} start and stop in the trace (was the run made with --perf-report?)");
            return 1;
        }

        var types = new Dictionary<ulong, string>();
        var byStack = new Dictionary<string, (long Bytes, long Count)>();
        long total = 0;
        var source = log.Events.GetSource();
        source.Clr.TypeBulkType += b =>
        {
            for (var i = 0; i < b.Count; i++) types[b.Values(i).TypeID] = b.Values(i).TypeName;
        };
        // An event sums its type's objects since that type's previous event, which may lie before
        // the window (or on another thread): such entries are marked, as part of their bytes may not
        // belong to the window.
        var lastOfType = new Dictionary<ulong, double>();
        source.Clr.GCSampledObjectAllocation += e =>
        {
            var previous = lastOfType.GetValueOrDefault(e.TypeID, double.NegativeInfinity);
            lastOfType[e.TypeID] = e.TimeStampRelativeMSec;
            if (e.ThreadID != thread || e.TimeStampRelativeMSec < start || e.TimeStampRelativeMSec > stop) return;
            total += e.TotalSizeForTypeSample;
            var name = types.GetValueOrDefault(e.TypeID, "type " + e.TypeID);
            var frames = new List<string> { previous < start ? "(in part from before the window) " + name : name };
            for (var s = e.CallStack(); s != null && frames.Count <= depth; s = s.Caller)
            {
                var method = s.CodeAddress.FullMethodName;
                frames.Add(string.IsNullOrEmpty(method) ? "? " + s.CodeAddress.ModuleName : method);
            }
            var key = string.Join("\n      ", frames);
            var sum = byStack.GetValueOrDefault(key);
            byStack[key] = (sum.Bytes + e.TotalSizeForTypeSample, sum.Count + e.ObjectCountForTypeSample);
        };
        source.Process();

        Console.WriteLine($"measured window {(stop - start) / 1000:0.00} s on thread {thread}: {total} B allocated");
        foreach (var (key, sum) in byStack.OrderByDescending(p => p.Value.Bytes).Take(shown))
            Console.WriteLine($"{sum.Bytes,9} B {sum.Count,6} x  {key}\n");
        return 0;
    }
}
