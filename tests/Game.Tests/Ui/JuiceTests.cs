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

    /// <summary>
    /// The words of a HUD pop-up and of HEADSHOT have a dark copy drawn just before them, a little
    /// down and right, that fades and hides with them: bright words over sand read badly bare.
    /// </summary>
    [Fact]
    public void PopUpWordsHaveADarkCopyUnderThemThatFadesAndHidesWithThem()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var headshots = GameObject.FindObjectOfType<HitPopups>()!;
        headshots.Show(HitPopups.HeadshotText, f.Built!.Parts[0]._enemyControllers[0].HeadPoint);
        f.Built.Popups.Show("DOUBLE KILL", new Vector2(200, 300), UiKit.Danger);
        f.Host.Frame();
        var labels = new[] { Assert.Single(f.Built.Popups.Showing), GameObject.FindObjectsOfType<Label>().Single(l => l.Text == HitPopups.HeadshotText && l.Color.R > 0.5f) };

        static Label CopyOf(Label front)
        {
            var parent = front.Transform.Parent!;
            var index = front.Transform.GetSiblingIndex();
            Assert.True(index > 0);
            return Assert.IsType<Label>(parent.GetChild(index - 1).GetComponent<Label>());
        }

        foreach (var label in labels)
        {
            var copy = CopyOf(label);
            Assert.Equal(label.Text, copy.Text);
            Assert.True(copy.GameObject.ActiveSelf);
            Assert.True(copy.Color is { R: 0, G: 0, B: 0 } && copy.Color.A > 0.5f, $"copy colour {copy.Color}");
            var (front, back) = (label.RectTransform.ScreenRect.Center, copy.RectTransform.ScreenRect.Center);
            Assert.True(back.X > front.X && back.Y < front.Y && Vector2.Distance(front, back) < 6, $"copy at {back}, words at {front}");
        }
        f.Host.RunFor(TimeSpan.FromSeconds(HudPopups.Seconds * 0.75));
        Assert.InRange(CopyOf(labels[0]).Color.A, 0.01f, 0.6f);
        f.Host.RunFor(TimeSpan.FromSeconds(HitPopups.Seconds));
        foreach (var label in labels) Assert.False(CopyOf(label).GameObject.ActiveSelf);
    }

    /// <summary>
    /// A kill's coins follow their place on the body as the kill camera cuts in, where a pop-up given a
    /// screen point stays put: both shown together, they part by just the camera's move.
    /// </summary>
    [Fact]
    public void AKillsCoinsFollowTheBodyThroughTheKillCamerasCut()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        var b = f.LoadToFirstFight();
        var enemy = b.Parts[0]._enemyControllers[0];
        System.Numerics.Vector2 Project(Vector3 world) => Camera.Main!.WorldToScreenPoint(world) is var p ? new(p.X, p.Y) : default;
        var at = enemy.HeadPoint - new Vector3(0, FightCallouts.CoinsUnderHead, 0);
        var then = Project(at);
        enemy.Hit(enemy, default, 10_000);
        var coins = Assert.Single(b.Popups.Showing, l => l.Text == "+" + GameLogic.RewardPerKill);
        var still = b.Popups.Show("still", then, UiKit.Gold)!;
        f.Host.RunFor(TimeSpan.FromSeconds(HudPopups.Seconds / 2));
        Assert.True(coins.GameObject.ActiveSelf && still.GameObject.ActiveSelf);
        var moved = Project(at) - then;
        Assert.True(moved.Length() > 20, $"the kill camera moved the point by only {moved}");
        var apart = coins.RectTransform.ScreenRect.Center - still.RectTransform.ScreenRect.Center;
        Assert.True(Vector2.Distance(apart, moved) < 3, $"the coins moved by {apart}, the body's point by {moved}");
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
