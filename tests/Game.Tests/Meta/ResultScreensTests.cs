using System.Numerics;
using Engine;

namespace Game.Tests.Meta;

public class ResultScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public ResultScreensTests()
    {
        _canvas = UiFactory.CreateCanvas("Canvas");
    }

    public void Dispose() => _host.Dispose();

    private T Screen<T>() where T : BaseUI, new()
    {
        var rt = UiFactory.CreateStretched(typeof(T).Name, _canvas);
        return rt.GameObject.AddComponent<T>();
    }

    private Button MakeButton(string name) => UiFactory.CreateButton(name, _canvas, Vector2.Zero, new Vector2(100, 100));

    [Fact]
    public void WinScreenShownTwiceCallsCloseTwicePerClickAndHideForgetsThem()
    {
        var win = Screen<WinScreen>();
        win._nextButton = MakeButton("Next");
        win._killedEnemyesText = win.GameObject.AddComponent<Label>();
        var closes = 0;
        win.Show(() => closes++, 0, 0, 4);
        win.Show(() => closes++, 0, 0, 5);
        Assert.False(win.IsHided);
        Assert.Equal("5", win._killedEnemyesText.Text);

        win._nextButton.OnClick.Invoke();
        Assert.Equal(2, closes);

        win.Hide(true);
        win._nextButton.OnClick.Invoke();
        Assert.Equal(2, closes);
        Assert.True(win.IsHided);
        Assert.False(win.GameObject.ActiveSelf);
    }

    [Fact]
    public void FailScreenRestartCallsBackHandlerOnlyWhenGiven()
    {
        var fail = Screen<FailScreen>();
        fail._restartButton = MakeButton("Restart");
        var backs = 0;
        var skips = 0;
        fail.Show(null, () => skips++, true, 10);
        fail._restartButton.OnClick.Invoke();
        Assert.Equal(0, backs);
        fail.Hide(false);

        fail.Show(() => backs++, () => skips++, true, 10);
        fail._restartButton.OnClick.Invoke();
        Assert.Equal(1, backs);
        Assert.Equal(0, skips);
        fail.Hide(false);
        Assert.True(fail.GameObject.ActiveSelf);
        Assert.Equal(0, fail._restartButton.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void FailScreenOffersThePaidSkipOnlyWhenAvailable(bool available, bool withHandler, bool offered)
    {
        var fail = Screen<FailScreen>();
        fail._againButton = MakeButton("Skip");
        fail._againCost = fail._againButton.GameObject.AddComponent<Label>();
        var skips = 0;
        fail.Show(null, withHandler ? () => skips++ : null, available, 10);
        Assert.Equal(offered, fail._againButton.GameObject.ActiveSelf);
        Assert.Equal("10", fail._againCost.Text);
        fail._againButton.OnClick.Invoke();
        Assert.Equal(offered ? 1 : 0, skips);
        fail.Hide(false);
        fail._againButton.OnClick.Invoke();
        Assert.Equal(offered ? 1 : 0, skips);
    }

    [Theory]
    [InlineData(1, 0.5f, 0.45f)]
    [InlineData(0, 2f, 0.3f)]
    [InlineData(2, -1f, 0.6f)]
    [InlineData(0, 0f, 0f)]
    public void ProgressBarFillsPointThreePerStep(int step, float progress, float expected)
    {
        var bar = Screen<LevelProgressUI>();
        bar._progress = bar.GameObject.AddComponent<Image>();
        bar._progress.Type = ImageType.Filled;
        bar.SetProgtess(step, progress);
        Assert.Equal(expected, bar._progress.FillAmount, 5);
    }

    [Fact]
    public void ProgressShowClearsDoneStepsAndBar()
    {
        var bar = Screen<LevelProgressUI>();
        bar._progress = bar.GameObject.AddComponent<Image>();
        bar._steps_done = [new GameObject("d0"), new GameObject("d1")];
        bar.SetProgtess(1, 1);
        bar.MakeDone(1);
        Assert.True(bar._steps_done[1].ActiveSelf);
        bar.Show();
        Assert.Equal(0f, bar._progress.FillAmount);
        Assert.All(bar._steps_done, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void KillsCounterShowsPlainDecimal()
    {
        var kills = Screen<KillsCounterUI>();
        kills._counter = kills.GameObject.AddComponent<Label>();
        kills.Show();
        kills.UpdateCounter(12345);
        Assert.Equal("12345", kills._counter.Text);
    }

    [Fact]
    public void DestroyingAScreenCancelsItsWaits()
    {
        var win = Screen<WinScreen>();
        win.Show(() => { }, 0, 0, 0);
        GameObject.DestroyImmediate(win.GameObject);
        Assert.True(win.IsHided);
    }
}

public class CoinsCounterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (CoinsCounterUI Counter, PlayerModelService Models) Make(int coins)
    {
        var models = new GameObject("PlayerModelService").AddComponent<PlayerModelService>();
        models.Init(new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>());
        models.CoinsModel!.AddCoins(coins - models.CoinsModel.CoinsCount);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var counter = UiFactory.CreateStretched("Coins", canvas).GameObject.AddComponent<CoinsCounterUI>();
        counter._text = counter.GameObject.AddComponent<Label>();
        return (counter, models);
    }

    [Fact]
    public void QuickChangesRunFromTheShownValueAndNeverJumpBack()
    {
        var (counter, models) = Make(100);
        counter.Show(models);
        Assert.Equal("100", counter._text!.Text);

        models.CoinsModel!.AddCoins(50);
        var seen = new List<int>();
        for (var i = 0; i < 6; i++) { _host.Frame(); seen.Add(counter.UiCoinsCount); }
        var reached = counter.UiCoinsCount;
        Assert.InRange(reached, 101, 149);

        models.CoinsModel.SpentCoins(30);
        _host.Frame();
        Assert.InRange(counter.UiCoinsCount, 120, reached);
        _host.RunFor(TimeSpan.FromSeconds(0.4));
        Assert.Equal(120, counter.UiCoinsCount);
        Assert.Equal("120", counter._text.Text);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), string.Join(",", seen));
    }

    /// <summary>A coin picked up mid-level runs the count over many frames; only the frame the number changes makes a text.</summary>
    [Fact]
    public void ACountMakesItsTextOnlyWhenTheNumberShownChanges()
    {
        var (counter, models) = Make(1000);
        counter.Show(models);
        _host.Frame();
        models.CoinsModel!.PickUpCoins(1);
        var oneText = GC.GetAllocatedBytesForCurrentThread();
        _ = RewardMultiplyerUI.Currency(1001);
        oneText = GC.GetAllocatedBytesForCurrentThread() - oneText;

        var per = new List<long>(100);
        void Frame() { var b = GC.GetAllocatedBytesForCurrentThread(); _host.Frame(); per.Add(GC.GetAllocatedBytesForCurrentThread() - b); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        for (; frames < 60 && counter.UiCoinsCount != 1001; frames++) Frame();
        for (var i = 0; i < 30; i++, frames++) Frame();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(RewardMultiplyerUI.Currency(1001), counter._text!.Text);
        Assert.True(frames > 20, $"the count ran only {frames} frames");
        Assert.True(made <= 2 * oneText, $"{made} B over {frames} frames; one text is {oneText} B: {string.Join(",", per)}");
    }

    [Fact]
    public void BigCountsUseTheCurrencyFormat()
    {
        var (counter, models) = Make(1234567);
        counter.Show(models);
        Assert.Equal("1 234 567", counter._text!.Text);
    }

    [Fact]
    public void HideAlwaysDeactivatesAndStopsFollowingTheModel()
    {
        var (counter, models) = Make(5);
        counter.Show(models);
        counter.Hide(false);
        Assert.False(counter.GameObject.ActiveSelf);
        Assert.True(counter.IsHided);
        models.CoinsModel!.AddCoins(10);
        _host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Equal(5, counter.UiCoinsCount);
    }

    /// <summary>A count still running when the counter is hidden must not overwrite the count shown again.</summary>
    [Fact]
    public void ShowingAgainIsNotOverwrittenByTheRunBeforeTheHide()
    {
        var (counter, models) = Make(100);
        counter.Show(models);
        models.CoinsModel!.AddCoins(50);
        _host.Frame();
        counter.Hide(false);
        models.CoinsModel.AddCoins(50);
        counter.Show(models);
        _host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.Equal(200, counter.UiCoinsCount);
        Assert.Equal("200", counter._text!.Text);
    }
}
