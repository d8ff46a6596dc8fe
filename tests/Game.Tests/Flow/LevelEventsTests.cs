using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Flow;

/// <summary>The real level scene's attempt events, on the fake clock, posted to a local test server.</summary>
public class LevelEventsTests
{
    private static (string Type, long? Level, long? Attempt) Brief(JObject e) =>
        (e.Type(), (long?)e.Param("level"), (long?)e.Param("attempt/ui32"));

    [Fact]
    public void ADeathThenTheSkipEndsTheAttemptOnceAsSkippedAndPaysForIt()
    {
        using var server = new LocalHttpServer { Respond = _ => new Answer(200, "success") };
        using var host = new HeadlessHost();
        GameSettings.AllAt(server.BaseUrl).ApplyTo(host.Engine);
        GameScenes.RegisterAll(host.Engine);
        host.LoadScene(nameof(ScenesEnum.GameLevel));
        var startedAt = host.Clock.GetUtcNow();
        host.Frame();
        var logic = GameObject.FindObjectOfType<GameLogic>()!;
        var coins = GameObject.FindObjectOfType<PlayerModelService>()!.CoinsModel!;
        coins.AddCoins(GameLogic.ForceNextLevelCost + 5);
        var driver = new AutoplayDriver { GiveUp = true };
        host.Engine.AddSystem(driver);
        Assert.True(host.RunUntil(() => logic.View.FailShown, TimeSpan.FromMinutes(5)));
        // The fail screen comes 2 s after the death.
        var died = host.Clock.GetUtcNow() - TimeSpan.FromSeconds(2) - startedAt;
        host.Engine.RemoveSystem(driver);
        host.RunFor(TimeSpan.FromSeconds(3)); // time on the fail screen is not part of the attempt
        logic.InvokeForceNextLevel();
        // The answers take real time: frames of no length, so no request times out on the fake clock meanwhile.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(server.Events().Count(e => e.Type() == "level_start") == 2 && !GameEvents.For(host.Engine).Sending))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the events did not arrive");
            host.Frame(TimeSpan.Zero);
            Thread.Sleep(1);
        }

        var own = server.Events().Where(e => e.Type() is not ("registration" or "session_start" or "session_end")).ToList();
        var picked = own.Where(e => (string?)e.Param("source/pd16") == "pickup").Sum(e => (long)e.Param("coins/ui32")!);
        Assert.Equal(
            [("coins_spent", null, null), ("level_skip", 1, 1), ("level_start", 1, 1), ("level_start", 2, 1)],
            own.Where(e => (string?)e.Param("source/pd16") != "pickup").Select(Brief).Order());
        var skip = own.Single(e => e.Type() == "level_skip");
        Assert.Equal("GameLevel", (string)skip.Param("layout/s")!);
        Assert.Equal(0L, (long)skip.Param("health_left/ui32")!);
        Assert.Equal(picked, (long)skip.Param("coins/ui32")!);
        // The duration ends at the death, not at the tap.
        Assert.InRange((long)skip.Param("duration/ui32")!, (long)died.TotalMilliseconds - 200, (long)died.TotalMilliseconds + 200);
        var spent = own.Single(e => e.Type() == "coins_spent");
        Assert.Equal(("skip", GameLogic.ForceNextLevelCost), ((string)spent.Param("sink/pd16")!, (long)spent.Param("coins/ui32")!));
        Assert.Equal(5 + picked, (long)spent.Param("currency_soft/i64")!);
        Assert.Empty(host.UnhandledErrors);
    }
}
