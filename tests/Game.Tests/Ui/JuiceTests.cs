using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Ui;

public class JuiceTests
{
    /// <summary>A pop-up rises from where it was asked for and fades out; the next one takes the same label again.</summary>
    [Fact]
    public void HudPopUpsRiseFadeAndAreUsedAgain()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var popups = f.Built!.Popups;
        var at = new Vector2(200, 300);
        popups.Show("+10", at, UiKit.Gold);
        var label = Assert.Single(popups.Showing);
        Assert.Equal("+10", label.Text);
        var start = label.RectTransform.ScreenRect.Center;
        Assert.Equal(at.X, start.X, 1);
        Assert.Equal(at.Y, start.Y, 1);

        f.Host.RunFor(TimeSpan.FromSeconds(HudPopups.Seconds * 0.75));
        Assert.True(label.RectTransform.ScreenRect.Center.Y > start.Y + 10);
        Assert.InRange(label.Color.A, 0.05f, 0.95f);
        f.Host.RunFor(TimeSpan.FromSeconds(HudPopups.Seconds));
        Assert.Empty(popups.Showing);
        Assert.False(label.GameObject.ActiveSelf);

        popups.Show("HEADSHOT", at, UiKit.Danger);
        Assert.Same(label, Assert.Single(popups.Showing));
        Assert.Equal(1f, label.Color.A);
    }

    /// <summary>Claiming the multiplier's reward in the meta scene sends coins from its window to the coins counter.</summary>
    [Fact]
    public void AClaimedRewardsCoinsFlyToTheCounter()
    {
        using var s = new MetaScene();
        s.Tap(s.Logic._showRewardMultiplyer!);
        var reward = s.Logic._rewardMultiplyerUi!;
        Assert.False(reward.IsHided);
        var flight = s.Host.Engine.Objects.All.Single(o => o.Name == "Coin Flight").GetComponent<CoinFlight>()!;
        var before = s.Models.CoinsModel!.CoinsCount;
        s.Tap(reward._claimWithMultiplyerButton!);
        Assert.True(reward.IsHided);
        // One coin per ten claimed, one to eight of them.
        var sent = Math.Clamp((s.Models.CoinsModel.CoinsCount - before) / 10, 1, CoinFlight.MaxCoins);
        Assert.Equal(sent, flight.Flying);
        s.Host.RunFor(TimeSpan.FromSeconds(0.3));
        var counter = s.Logic._coinsCounterUi!.GetComponent<RectTransform>()!.ScreenRect;
        var coins = s.Host.Engine.Objects.All.Where(o => o.Name == "Flying Coin" && o.ActiveInHierarchy).ToList();
        Assert.NotEmpty(coins);
        s.Host.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal((0, sent), (flight.Flying, flight.Landed));
        Assert.DoesNotContain(s.Host.Engine.Objects.All, o => o.Name == "Flying Coin" && o.ActiveInHierarchy);
        Assert.Equal(counter.Size, s.Logic._coinsCounterUi.GetComponent<RectTransform>()!.ScreenRect.Size);
    }
}
