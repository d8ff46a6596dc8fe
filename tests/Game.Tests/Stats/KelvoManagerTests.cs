using Engine;
using Game.Tests.Support;

namespace Game.Tests.Stats;

public class KelvoManagerTests
{
    private static KelvoManager MakeForwarder()
    {
        var forwarder = new GameObject("KelvoManager").AddComponent<KelvoManager>();
        forwarder.Init();
        return forwarder;
    }

    [Fact]
    public void WarningsErrorsAndExceptionsAreForwardedWithUidProjectTypeAndVersion()
    {
        using var server = new LocalHttpServer { Respond = _ => (200, "success") };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var forwarder = MakeForwarder();
        var log = game.Engine.Log;

        log.Log("plain information");
        log.Write(LogType.Assert, "an assert", "");
        log.LogWarning("careful");
        log.LogError("first");
        log.LogError("second");
        log.Write(LogType.Exception, "InvalidOperationException: boom", "at Somewhere()");
        game.PumpUntil(() => server.Logs().Count >= 4);
        game.Host.RunFrames(3, TimeSpan.Zero);

        var logs = server.Logs().OrderBy(r => r.Body).ToList();
        Assert.Equal(4, logs.Count);
        var uid = Uri.EscapeDataString(UserIdUtils.UserId);
        Assert.All(logs, r => Assert.Equal("text/plain; charset=utf-8", r.ContentType));
        var byType = logs.ToDictionary(r => r.Body.Split(' ')[0] + (r.Body.Contains("cond:second") ? "2" : ""), r => r);
        Assert.Equal($"uid={uid}&project=Vexgralvenmoorex&type=Warning&v=2", byType["type:Warning"].Query);
        Assert.StartsWith("type:Warning cond:careful trace:", byType["type:Warning"].Body);
        Assert.Equal($"uid={uid}&project=Vexgralvenmoorex&type=Error&v=2", byType["type:Error2"].Query);
        Assert.Equal("type:Exception cond:InvalidOperationException: boom trace:at Somewhere()", byType["type:Exception"].Body);
        Assert.DoesNotContain(logs, r => r.Body.Contains("plain information") || r.Body.Contains("an assert"));
        Assert.NotNull(forwarder.Kelvo);
    }

    [Fact]
    public void WarningsWrittenBeforeTheForwarderJoinedAreForwardedOnceFirstHundredKept()
    {
        using var server = new LocalHttpServer();
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var log = game.Engine.Log;
        log.LogWarning("early warning");
        log.Log("early information");
        for (var i = 0; i < 120; i++) log.LogError("early error " + i);

        MakeForwarder();
        log.LogError("late error");
        game.PumpUntil(() => server.Logs().Count >= 101);
        game.Host.RunFrames(5, TimeSpan.Zero);

        var bodies = server.Logs().Select(r => r.Body).ToList();
        Assert.Equal(101, bodies.Count);
        Assert.Single(bodies, b => b.StartsWith("type:Warning cond:early warning trace:"));
        Assert.Contains(bodies, b => b.StartsWith("type:Error cond:early error 98 trace:"));
        Assert.DoesNotContain(bodies, b => b.Contains("early error 99 ") || b.Contains("early information"));
        Assert.Single(bodies, b => b.StartsWith("type:Error cond:late error"));
        Assert.Empty(log.TakeStartupBacklog());
    }

    [Fact]
    public void ACollectorThatNeverAnswersHoldsAtMostTheCapOfSendsUntilTheyTimeOut()
    {
        using var silent = new LocalHttpServer { Respond = _ => new Answer { Hang = true } };
        using var game = new GameHost(settings: GameSettings.AllAt(silent.BaseUrl));
        var forwarder = MakeForwarder();
        for (var i = 0; i < KelvoManager.MaxSendsInFlight + 50; i++) game.Engine.Log.LogError("storm " + i);
        game.PumpUntil(() => silent.Logs().Count >= KelvoManager.MaxSendsInFlight);
        game.Host.RunFrames(5, TimeSpan.Zero);
        Assert.Equal(KelvoManager.MaxSendsInFlight, silent.Logs().Count);
        Assert.Equal(KelvoManager.MaxSendsInFlight, forwarder.SendsInFlight);

        game.Host.Frame(TimeSpan.FromSeconds(GameSettings.DefaultSendTimeoutSeconds));
        game.PumpUntil(() => forwarder.SendsInFlight == 0);
        game.Engine.Log.LogError("after the time-out");
        game.PumpUntil(() => silent.Logs().Count == KelvoManager.MaxSendsInFlight + 1);
        Assert.StartsWith("type:Error cond:after the time-out", silent.Logs()[^1].Body);
    }

    [Fact]
    public void FailedSendsWriteNothingAndOtherThreadsAreNotForwarded()
    {
        using var server = new LocalHttpServer { Respond = _ => (500, "no") };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        MakeForwarder();

        game.Engine.Log.LogError("from the main thread");
        var worker = new Thread(() => game.Engine.Log.LogError("from a worker"));
        worker.Start();
        worker.Join();
        game.PumpUntil(() => server.Logs().Count >= 1);
        game.Host.RunFrames(5, TimeSpan.Zero);

        Assert.Single(server.Logs());
        Assert.Equal(["from the main thread", "from a worker"], game.Log.Select(l => l.Message));
    }
}
