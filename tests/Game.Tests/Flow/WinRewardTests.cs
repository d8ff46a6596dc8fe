using Engine;

namespace Game.Tests.Flow;

/// <summary>The real game's scenes on the fake clock, a level won by autoplay, then left through real taps.</summary>
internal sealed class WonLevel : IDisposable
{
    public WonLevel(string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder: dataFolder);
        GameSettings.AllAt("http://127.0.0.1:9").ApplyTo(Host.Engine);
        GameScenes.RegisterAll(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public static PlayerModelService Models => GameObject.FindObjectOfType<PlayerModelService>()!;

    public static GameLogic Logic => GameObject.FindObjectOfType<GameLogic>()!;

    public static string Title => GameObject.FindObjectsOfType<Label>().First(l => l.Text.StartsWith("LEVEL ", StringComparison.Ordinal)).Text;

    /// <summary>
    /// Lets autoplay win the level (first loading the one the player is on, unless told to play
    /// the one open); answers the coins picked up on the way.
    /// </summary>
    public int Win(bool loadCurrent = true)
    {
        if (loadCurrent)
        {
            Host.LoadScene(nameof(ScenesEnum.GameLevel));
            Host.Frame();
        }
        var logic = Logic;
        var driver = new AutoplayDriver(seed: 1);
        Host.Engine.AddSystem(driver);
        Assert.True(Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Host.Engine.RemoveSystem(driver);
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);
        Assert.Same(logic, Logic);
        return GameObject.FindObjectOfType<CoinCollector>()!._coins.Count;
    }

    public void Tap(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, button.GameObject.Name);
        Host.Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    public void Dispose() => Host.Dispose();
}

public class WinRewardTests
{
    [Fact]
    public void BackOnTheWinScreenKeepsTheRewardKeyAndProgressAndPlayGoesOn()
    {
        using var run = new WonLevel();
        var picked = run.Win();
        var reward = WonLevel.Logic.LevelReward;
        Assert.Equal("+" + reward, GameObject.FindObjectOfType<WinScreen>()!._levelRewardText!.Text);
        run.Tap(WonLevel.Logic._backButton!);

        Assert.Equal(nameof(ScenesEnum.LobbyScene), run.Host.Engine.Scenes.ActiveScene);
        var models = WonLevel.Models;
        Assert.Equal(picked + reward, models.CoinsModel!.CoinsCount);
        Assert.Equal(1, models.ChestsModel!.KeysCount);
        Assert.Equal(LevelCatalog.Ids[1], models.LevelsModel!.CurLevelId);

        run.Tap(GameObject.FindObjectOfType<MainMenuLogic>()!._playButton!);
        run.Host.Frame();
        Assert.Equal("LEVEL 2", WonLevel.Title);
        Assert.Equal(picked + reward, WonLevel.Models.CoinsModel!.CoinsCount);
        Assert.Empty(run.Host.UnhandledErrors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimPaysTheChosenRewardOnceAndLeavingTheNextLevelPaysNothingMore(bool multiplied)
    {
        using var run = new WonLevel();
        var picked = run.Win();
        var reward = WonLevel.Logic.LevelReward;
        var win = GameObject.FindObjectOfType<WinScreen>()!;
        run.Tap(win._nextButton!);
        var window = GameObject.FindObjectOfType<RewardMultiplyerUI>()!;
        Assert.Equal("Claim " + reward, window._rewardText!.Text);
        // The reward window alone: the win card and its NEXT are gone, also while the coins fly.
        Assert.False(win.GameObject.ActiveInHierarchy);
        run.Tap(multiplied ? window._claimWithMultiplyerButton! : window._claimWithoutMultiplyerButton!);
        // The marker stopped under the tap, and the window reads the factor it stopped on.
        var factor = multiplied ? int.Parse(window._multyplyerText!.Text.TrimStart('x'), System.Globalization.CultureInfo.InvariantCulture) : 1;
        Assert.InRange(factor, 1, 4);
        // The claimed coins fly to the counter before the next level loads, all of them landed by then.
        Assert.Equal("LEVEL 1", WonLevel.Title);
        var flight = GameObject.FindObjectOfType<CoinFlight>()!;
        var sent = flight.Flying;
        Assert.InRange(sent, 1, CoinFlight.MaxCoins);
        Assert.False(win.GameObject.ActiveInHierarchy);
        Assert.True(run.Host.RunUntil(() => WonLevel.Title == "LEVEL 2", TimeSpan.FromSeconds(2)));
        Assert.Equal(sent, flight.Landed);

        Assert.Equal("LEVEL 2", WonLevel.Title);
        var paid = picked + reward * factor;
        Assert.Equal(paid, WonLevel.Models.CoinsModel!.CoinsCount);
        Assert.Equal(1, WonLevel.Models.ChestsModel!.KeysCount);

        run.Tap(WonLevel.Logic._backButton!);
        Assert.Equal(nameof(ScenesEnum.LobbyScene), run.Host.Engine.Scenes.ActiveScene);
        Assert.Equal(paid, WonLevel.Models.CoinsModel!.CoinsCount);
        Assert.Equal(LevelCatalog.Ids[1], WonLevel.Models.LevelsModel!.CurLevelId);
        Assert.Empty(run.Host.UnhandledErrors);
    }

    [Fact]
    public void AGameKilledOnTheWinScreenStartsNextTimeWithTheRewardAndTheNextLevel()
    {
        var folder = Path.Combine(Path.GetTempPath(), "win-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first engine is dropped as it stands: no quit, no pause, nothing flushed on the way out.
            var killed = new WonLevel(folder);
            var picked = killed.Win();
            var reward = WonLevel.Logic.LevelReward;

            using var next = new WonLevel(folder);
            next.Host.LoadScene(nameof(ScenesEnum.LobbyScene));
            next.Host.Frame();
            Assert.Equal(picked + reward, WonLevel.Models.CoinsModel!.CoinsCount);
            Assert.Equal(1, WonLevel.Models.ChestsModel!.KeysCount);
            next.Tap(GameObject.FindObjectOfType<MainMenuLogic>()!._playButton!);
            next.Host.Frame();
            Assert.Equal("LEVEL 2", WonLevel.Title);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ReplayAfterAWinPlaysThatLevelAgainWithoutTakingTheProgressBack()
    {
        using var run = new WonLevel();
        var picked = run.Win();
        var reward = WonLevel.Logic.LevelReward;
        run.Tap(WonLevel.Logic._replayButton!);
        run.Host.Frame();

        Assert.Equal("LEVEL 1", WonLevel.Title);
        Assert.Equal(LevelCatalog.Ids[0], WonLevel.Logic.LevelId);
        Assert.Equal(LevelCatalog.Ids[1], WonLevel.Models.LevelsModel!.CurLevelId);
        Assert.Equal(picked + reward, WonLevel.Models.CoinsModel!.CoinsCount);

        // A replay pressed during the replay keeps that layout too.
        run.Tap(WonLevel.Logic._replayButton!);
        run.Host.Frame();
        Assert.Equal("LEVEL 1", WonLevel.Title);

        // Winning it again is a win of its own: another key and reward, the same next level.
        var pickedAgain = run.Win(loadCurrent: false);
        Assert.Equal(picked + reward + pickedAgain + WonLevel.Logic.LevelReward, WonLevel.Models.CoinsModel!.CoinsCount);
        Assert.Equal(2, WonLevel.Models.ChestsModel!.KeysCount);
        Assert.Equal(LevelCatalog.Ids[1], WonLevel.Models.LevelsModel!.CurLevelId);

        run.Tap(WonLevel.Logic._backButton!);
        run.Tap(GameObject.FindObjectOfType<MainMenuLogic>()!._playButton!);
        run.Host.Frame();
        Assert.Equal("LEVEL 2", WonLevel.Title);
        Assert.Empty(run.Host.UnhandledErrors);
    }
}
