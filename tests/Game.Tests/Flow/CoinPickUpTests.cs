using System.Text.Json;
using Engine;

namespace Game.Tests.Flow;

/// <summary>Coins picked up mid-level against a kill: what the store file holds at every frame of a level played by autoplay.</summary>
public class CoinPickUpTests
{
    [Fact]
    public void AGameKilledMidLevelLosesAtMostTheLastSecondsCoins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "coin-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The engine is not quit or paused while it plays: at each frame the file is what a kill -9 then would leave.
            using var run = new WonLevel(folder);
            run.Host.LoadScene(nameof(ScenesEnum.GameLevel));
            run.Host.Frame();
            var coins = WonLevel.Models.CoinsModel!;
            var start = coins.CoinsCount;
            var driver = new AutoplayDriver(seed: 1);
            run.Host.Engine.AddSystem(driver);
            var file = Path.Combine(folder, PrefsStore.DefaultFileName);
            var counted = new List<(DateTimeOffset At, int Coins)>();
            var behindFrames = 0;
            // A change is written at the first frame a second after the last write, so within a second and a frame.
            var bound = PrefsStore.WriteInterval + run.Host.FrameDuration;
            while (driver.Outcome == AutoplayOutcome.None && counted.Count < 20_000)
            {
                run.Host.Frame();
                var now = run.Host.Clock.GetUtcNow();
                counted.Add((now, coins.CoinsCount));
                var onDisk = CoinsOnDisk(file);
                var due = counted.LastOrDefault(c => c.At <= now - bound, (At: now, Coins: start)).Coins;
                Assert.True(onDisk >= due, $"at {counted.Count} frames the file holds {onDisk} coins; {due} were picked up more than {bound.TotalMilliseconds:0} ms before");
                if (onDisk < coins.CoinsCount) behindFrames++;
            }
            var picked = counted[^1].Coins - start;
            Assert.True(picked >= 5, $"only {picked} coins picked up");
            // Pick-ups are not flushed one by one: the file trails the count for a while after some of them.
            Assert.True(behindFrames > 0, "the file never trailed the coins picked up");
            Assert.Empty(run.Host.UnhandledErrors);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    private static int CoinsOnDisk(string file)
    {
        if (!File.Exists(file)) return 0;
        var text = new PrefsStore(file, new EngineLog { PrintToConsole = false }).GetString(nameof(CoinsModel));
        if (text.Length == 0) return 0;
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty(nameof(CoinsModel.CoinsCount)).GetInt32();
    }
}
