/*
 * Sends three analytics events through an AnalyticsManager while the statistics server or the log
 * collector fails in one of five ways. Frames are pumped until the tasks settle and the connection
 * is idle. Then the task errors, the send-exception reports, the collected log requests and the
 * host's unhandled errors are checked.
 */
using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;

namespace Core.Tests.Analytics;

/// <summary>A statistics server that misbehaves never makes a send raise, and each failure is logged once.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _logs = new(_ => new Answer(200, "success"));

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    public static TheoryData<string> Faults() => new() { "slow", "drop", "garbage", "refused", "collector-down" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFailureReachesTheRemoteLogOnceAndNoErrorsLoopStarts(string fault)
    {
        // The slow answer takes 3 s against the 1 s set in HttpSettings below, so its status 200
        // comes too late to count as success.
        using var stats = new LocalHttpServer(_ => fault switch
        {
            "slow" => new Answer(200, "late", DelayMs: 3000),
            _ => new Answer(500, "boom"),
        });
        using var garbage = new GarbageServer(drop: fault == "drop");
        var statsUrl = fault switch
        {
            "garbage" or "drop" => garbage.BaseUrl,
            "refused" => LocalHttpServer.DeadUrl(),
            _ => stats.BaseUrl,
        };
        var logsUrl = fault == "collector-down" ? LocalHttpServer.DeadUrl() : _logs.BaseUrl;
        var connection = new EngineHttpConnection(new HttpSettings(TimeSpan.FromSeconds(1)));
        var kelvo = new KelvoManagerV2(new KelvoConfig(logsUrl + "/addlog", "proj1"), connection);
        var reported = new List<Exception>();
        kelvo.OnSendException += (_, e) => reported.Add(e);
        var manager = new AnalyticsManager(new EventRequiredParametersHolder("proj1", "Desktop", "1"),
            new BriskAnalyticsBackend(statsUrl + "/event", connection), kelvo);

        var tasks = Enumerable.Range(0, 3).Select(i => manager.SendEvent(new ValidatedAnalyticsEvent("e" + i))).ToList();
        Frames.Pump(_host, () => tasks.All(t => t.Status != BriskTaskStatus.Pending) && connection.ExecutingRequestCount == 0);
        // Extra frames give a repeated report or a follow-up event time to show up before the
        // counts are taken.
        _host.RunFrames(5);

        Assert.All(tasks, t => Assert.IsType<AnalyticsFailedToSendEventException>(t.Error));
        // Three events, three reports: a failure to reach the collector must not be reported as a
        // further error.
        Assert.Equal(3, reported.Count);
        Assert.All(reported, e => Assert.IsType<AnalyticsFailedToSendEventException>(e));
        if (fault != "collector-down") Assert.Equal(3, _logs.Received.Count);
        // A failed send must not itself produce an "errors" event, which would fail in turn and
        // start a loop.
        Assert.DoesNotContain(stats.Received, r => r.Body.Contains("\"errors\""));
        Assert.Empty(_host.UnhandledErrors);
    }
}
