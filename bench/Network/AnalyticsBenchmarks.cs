using BenchmarkDotNet.Attributes;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

namespace Bench.Network;

/// <summary>
/// One typical event built, validated and serialized; and events sent to a statistics server on
/// 127.0.0.1 (answering 204), one after another and 100 at once, driving headless frames until done.
/// The server runs in a process of its own (<see cref="StatsServer"/>), so the allocated bytes are
/// the client's: the event, its JSON, the connection, the transport and the frames run meanwhile.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private StatsServer.Child _server = null!;
    private (long Bytes, long Requests) _serverAtStart;
    private HeadlessHost _host = null!;
    private AnalyticsManager _manager = null!;
    private BriskAnalyticsBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = StatsServer.Child.Start();
        var port = _server.Port;
        _host = new HeadlessHost();
        var connection = new EngineHttpConnection();
        var kelvo = new KelvoManagerV2(new KelvoConfig($"http://127.0.0.1:{port}/addlog", "bench"), connection);
        _backend = new BriskAnalyticsBackend($"http://127.0.0.1:{port}/event", connection);
        _manager = new AnalyticsManager(new EventRequiredParametersHolder("bench", "Desktop", "1.0.0"), _backend, kelvo);
        _serverAtStart = _server.Report();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server's own bytes, which the process-wide figure above no longer holds.
        var (bytes, requests) = _server.Report();
        if (requests > _serverAtStart.Requests)
            Console.WriteLine($"// statistics server (own process): {(bytes - _serverAtStart.Bytes) / (requests - _serverAtStart.Requests)} B per request over {requests - _serverAtStart.Requests} requests");
        _server.Dispose();
        _host.Dispose();
    }

    private static ValidatedAnalyticsEvent TypicalEvent()
    {
        var e = new ValidatedAnalyticsEvent("session_end");
        e.SetUid("3f2a9c1e-device");
        e.SetLevel(12);
        e.AddIntParameter("kills", 37, IntPostfixTypeLimit.ui16);
        e.AddLongParameter("duration", 184, LongPostfixTypeLimit.ui32);
        e.AddStringParameter("scene", "GameLevel", StringPostfixTypeLimit.Pd16);
        e.AddBoolParameter("won", true);
        e.AddMoneyParameter("coins", 125.5m, MoneyPrecisions.CountSymbolsAfterDot_2);
        e.SetEventDate(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        return e;
    }

    [Benchmark]
    public string BuildValidateSerialize()
    {
        var e = TypicalEvent();
        e.SetRequiredParamerters("bench", "Desktop", "1.0.0");
        return _backend.SerializeEvent(e);
    }

    /// <summary>Runs frames until the task is no longer pending (no closure, so the figure is the send's own).</summary>
    private void Pump(IBriskTask task)
    {
        while (task.Status == BriskTaskStatus.Pending)
        {
            _host.Frame();
            if (task.Status == BriskTaskStatus.Pending) Thread.Yield();
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Send1000InSequence()
    {
        for (var i = 0; i < 1000; i++)
        {
            var task = _manager.SendEvent(TypicalEvent());
            Pump(task);
            if (task.Status != BriskTaskStatus.Resolved) throw new InvalidOperationException("send failed", task.Error);
        }
    }

    private readonly IBriskTask[] _tasks = new IBriskTask[100];

    [Benchmark(OperationsPerInvoke = 100)]
    public void Send100AtOnce()
    {
        var tasks = _tasks;
        for (var i = 0; i < tasks.Length; i++) tasks[i] = _manager.SendEvent(TypicalEvent());
        // Every task is done once the last pending one is.
        foreach (var t in tasks) Pump(t);
        foreach (var t in tasks)
            if (t.Status != BriskTaskStatus.Resolved) throw new InvalidOperationException("send failed", t.Error);
    }
}
