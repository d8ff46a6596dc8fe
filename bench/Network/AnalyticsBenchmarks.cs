using System.Net;
using System.Net.Sockets;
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
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private HttpListener _listener = null!;
    private HeadlessHost _host = null!;
    private AnalyticsManager _manager = null!;
    private BriskAnalyticsBackend _backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    await context.Request.InputStream.CopyToAsync(Stream.Null);
                    context.Response.StatusCode = 204;
                    context.Response.Close();
                });
            }
        });
        _host = new HeadlessHost();
        var connection = new EngineHttpConnection();
        var kelvo = new KelvoManagerV2(new KelvoConfig($"http://127.0.0.1:{port}/addlog", "bench"), connection);
        _backend = new BriskAnalyticsBackend($"http://127.0.0.1:{port}/event", connection);
        _manager = new AnalyticsManager(new EventRequiredParametersHolder("bench", "Desktop", "1.0.0"), _backend, kelvo);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener.Stop();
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

    private void Pump(Func<bool> done)
    {
        while (!done())
        {
            _host.Frame();
            if (!done()) Thread.Yield();
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Send1000InSequence()
    {
        for (var i = 0; i < 1000; i++)
        {
            var task = _manager.SendEvent(TypicalEvent());
            Pump(() => task.Status != BriskTaskStatus.Pending);
            if (task.Status != BriskTaskStatus.Resolved) throw new InvalidOperationException("send failed", task.Error);
        }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void Send100AtOnce()
    {
        var tasks = new IBriskTask[100];
        for (var i = 0; i < tasks.Length; i++) tasks[i] = _manager.SendEvent(TypicalEvent());
        Pump(() => Array.TrueForAll(tasks, t => t.Status != BriskTaskStatus.Pending));
        foreach (var t in tasks)
            if (t.Status != BriskTaskStatus.Resolved) throw new InvalidOperationException("send failed", t.Error);
    }
}
