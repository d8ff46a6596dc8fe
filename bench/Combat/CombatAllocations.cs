using System.Diagnostics.Tracing;

namespace Bench.Combat;

/// <summary>
/// Where the stress fight's bytes go: runs <see cref="CombatBenchmarks"/>' fight and counts the
/// runtime's allocation samples (one per about 100 KB allocated, naming the type that crossed
/// the mark) by type over many frames; with <c>level</c>, the real level's fight of
/// <see cref="Game.GameLevelFightBench"/> instead. Run: <c>dotnet run -c Release -- combat-allocs [frames] [level]</c>.
/// </summary>
public static class CombatAllocations
{
    public const string Mode = "combat-allocs";

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60_000;
        Action frame, cleanup;
        if (args.Contains("level"))
        {
            var level = new Game.GameLevelFightBench();
            level.Setup();
            (frame, cleanup) = (level.FightFrame, level.Cleanup);
        }
        else
        {
            var bench = new CombatBenchmarks();
            bench.Setup();
            (frame, cleanup) = (() => bench.FightFrame(), bench.Cleanup);
        }
        using var listener = new AllocationSamples();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        listener.Stop();
        cleanup();
        Console.WriteLine($"{frames} frames, {bytes / (double)frames:0.0} B/frame, {listener.Total} samples");
        foreach (var (type, count) in listener.ByType.OrderByDescending(p => p.Value))
            Console.WriteLine($"{count,6} {100.0 * count / Math.Max(1, listener.Total),5:0.0}%  {type}");
        return 0;
    }

    private sealed class AllocationSamples : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;
        private const int AllocationTickId = 10;
        private volatile bool _on = true;

        public Dictionary<string, int> ByType { get; } = [];
        public int Total { get; private set; }

        public void Stop() => _on = false;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_on || e.EventId != AllocationTickId || e.PayloadNames == null) return;
            var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            lock (ByType)
            {
                ByType[type] = ByType.GetValueOrDefault(type) + 1;
                Total++;
            }
        }
    }
}
