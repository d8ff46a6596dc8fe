using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class SessionTests
{
    [Fact]
    public void OnePartLevelIsWonWithTheKillCountTurnAndDance()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1, enemiesPerPart: 2));
        f.Load();
        var driver = f.Autoplay();
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(3)), driver.Summary());
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);
        var b = f.Built!;
        Assert.Equal(2, b.Logic.EnemyKills);
        Assert.Equal("2", b.Win._killedEnemyesText!.Text);
        Assert.Equal(AnimationState.Dance, b.Player.CurAnimState);
        Assert.True(b.Parts[0]._neutralObjects.All(n => n.Tween is { IsComplete: true }));
        f.Host.RunFor(TimeSpan.FromSeconds(1.1));
        var forward = b.Player.Transform.Forward;
        Assert.True(Vector3.Distance(forward, -Vector3.UnitZ) < 0.02f, forward.ToString());

        // Every coin on the route was run through and counted; the win gave a key and the plain reward.
        var models = GameObject.FindObjectOfType<PlayerModelService>()!;
        Assert.True(b.Coins._coins.Count >= 2);
        Assert.Equal(0, b.Coins.Remaining);
        Assert.Equal(b.Coins._coins.Count.ToString(), b.Win._collectedCoinsText!.Text);
        Assert.Equal(b.Coins._coins.Count + 70, models.CoinsModel!.CoinsCount);
        Assert.Equal(1, models.ChestsModel!.KeysCount);

        // NEXT offers the level's reward (10 a kill and 50) in the reward window; claiming the
        // multiplied amount adds what it gives beyond the plain reward and loads the next level.
        Assert.Equal("+70", b.Win._levelRewardText!.Text);
        b.Win._nextButton!.OnClick.Invoke();
        f.Host.Frame();
        Assert.Same(b, f.Built);
        Assert.False(b.Reward.IsHided);
        Assert.Equal("Claim 70", b.Reward._rewardText!.Text);
        var before = models.CoinsModel.CoinsCount;
        b.Reward._claimWithMultiplyerButton!.OnClick.Invoke();
        // The factor is the zone where the claim stopped the marker.
        var factor = int.Parse(b.Reward._multyplyerText!.Text.TrimStart('x'));
        Assert.InRange(factor, 2, 4);
        // The claimed coins fly to the counter, then the next level loads.
        f.Host.Frame();
        Assert.Same(b, f.Built);
        Assert.True(f.Host.RunUntil(() => !ReferenceEquals(b, f.Built), TimeSpan.FromSeconds(2)));
        Assert.Equal("GameLevel", f.Host.Engine.Scenes.ActiveScene);
        Assert.Equal(before + 70 * (factor - 1), GameObject.FindObjectOfType<PlayerModelService>()!.CoinsModel!.CoinsCount);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void DeathInTheSecondOfThreePartsShowsFailTwoSecondsLaterAndNeverRevealsTheThird()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(3));
        f.Load();
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)));
        LevelFixture.KillAll(b.Parts[0]);
        Assert.True(f.Host.RunUntil(() => b.Parts[1].IsFighting, TimeSpan.FromSeconds(30)));
        b.Player.Hit(b.Player, default, 10_000);
        f.Host.Frame();
        Assert.False(b.Parts[1].IsFighting);
        f.Host.RunFor(TimeSpan.FromSeconds(1.9));
        Assert.False(f.Shown<FailScreen>());
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));
        Assert.True(f.Shown<FailScreen>());
        Assert.False(f.Shown<WinScreen>());
        Assert.All(b.Parts[2]._enemyControllers, e => Assert.False(e.GameObject.ActiveSelf));
        Assert.Equal(1, b.Logic.EnemyKills);
        // Two coins picked up do not cover the skip, so it is not offered.
        Assert.True(GameObject.FindObjectOfType<PlayerModelService>()!.CoinsModel!.CoinsCount < GameLogic.ForceNextLevelCost);
        Assert.False(b.Fail._againButton!.GameObject.ActiveSelf);

        // The fail screen's restart replays the level.
        b.Fail._restartButton!.OnClick.Invoke();
        f.Host.Frame();
        Assert.NotSame(b, f.Built);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void BackDuringARunLoadsTheLobbyAndShowsNoScreen()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(2));
        f.Load();
        f.Host.RunFor(TimeSpan.FromSeconds(0.3));
        var back = f.Built!.Back.GetComponent<RectTransform>()!.ScreenRect;
        f.Host.Tap(back.Center);
        f.Host.Frame();
        Assert.Equal("LobbyScene", f.Host.Engine.Scenes.ActiveScene);
        f.Host.RunFor(TimeSpan.FromSeconds(5));
        Assert.Null(GameObject.FindObjectOfType<WinScreen>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<GameLogic>(includeInactive: true));
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void ForceNextLevelWithThreeCoinsLeavesMinusSevenAndReloads()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1));
        f.Load();
        var models = GameObject.FindObjectOfType<PlayerModelService>()!;
        models.CoinsModel!.AddCoins(3 - models.CoinsModel.CoinsCount);
        var first = f.Built;
        first!.Logic.InvokeForceNextLevel();
        f.Host.Frame();
        Assert.NotSame(first, f.Built);
        Assert.Equal("GameLevel", f.Host.Engine.Scenes.ActiveScene);
        Assert.Equal(-7, GameObject.FindObjectOfType<PlayerModelService>()!.CoinsModel!.CoinsCount);
    }

    [Fact]
    public void AClearedPartWithoutEnemiesGoesStraightOn()
    {
        using var f = new LevelFixture(() =>
        {
            var l = LevelFixture.Layout(2);
            l.Parts[0].Enemies.Clear();
            return l;
        });
        f.Load();
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[1].IsFighting, TimeSpan.FromSeconds(30)));
        Assert.True(b.Parts[0]._neutralObjects.All(n => n.Tween is { IsComplete: true }));
    }

    [Fact]
    public void TheShippedLevelIsWonByAutoplay()
    {
        using var f = new LevelFixture();
        f.Load();
        var driver = f.Autoplay();
        var milestones = new List<string>();
        driver.Milestone += milestones.Add;
        Assert.True(f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(5)), driver.Summary());
        Assert.True(driver.Outcome == AutoplayOutcome.Win, $"{driver.Summary()}, kills {f.Built!.Logic.EnemyKills}, hp {f.Built.Player.CurHP}, {string.Join(",", milestones)}, {string.Join("; ", f.Host.UnhandledErrors.Select(e => e.Message))}");
        // A hit taken ("hurt") comes when the enemies' aim allows; the rest come in this order.
        Assert.Equal(["fight", "kill", "killcam", "win"], milestones.Where(m => m != "hurt"));
        Assert.Equal(f.Built!.Parts.Sum(p => p._enemyControllers.Count), f.Built.Logic.EnemyKills);
        // The one waiting in the last fight stands in the line of fire to its middle enemy, and the
        // autoplay does not aim round them: a shot stops there, so none is rescued and the card says so.
        Assert.Equal("0", f.Built.Win._collectedNeutralsText!.Text);
        Assert.True(f.Built.Win._rescuesLostText!.GameObject.ActiveInHierarchy);
        Assert.Equal("1 RESCUE LOST", f.Built.Win._rescuesLostText.Text);
        // The HUD's bar: every fight cleared fills it, every step marked done.
        f.Host.Frame();
        var bar = GameObject.FindObjectOfType<LevelProgressUI>()!;
        Assert.Equal(1f, bar._progress!.FillAmount, 3);
        Assert.All(bar._steps_done!, d => Assert.True(d.ActiveSelf));
        Assert.Empty(f.Host.UnhandledErrors);
    }
}

public class ShippedLevelLayoutTests
{
    /// <summary>
    /// In the second fight, aiming at the reflection of the first enemy in the mirror sends a
    /// straight shot off the mirror into that enemy, round its cover.
    /// </summary>
    [Fact]
    public void TheMirrorBouncesAShotIntoAnEnemyBehindCover()
    {
        using var f = new LevelFixture();
        f.Load();
        var b = f.Built!;
        Assert.True(f.Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)));
        LevelFixture.KillAll(b.Parts[0]);
        Assert.True(f.Host.RunUntil(() => b.Parts[1].IsFighting, TimeSpan.FromSeconds(30)));

        var enemy = b.Parts[1]._enemyControllers[0];
        var mirror = GameObject.FindObjectsOfType<BoxCollider>().Single(c => c.GameObject.Layer == LevelLayers.Mirror);
        var normal = -mirror.Transform.Right;
        var face = mirror.Transform.Position + normal * 0.1f;
        var target = enemy.AimPoint.Position;
        var image = target - 2 * Vector3.Dot(target - face, normal) * normal;

        var from = b.Player.ShootPoint;
        Assert.True(Physics.Raycast(from, image - from, out var onMirror, 100, LevelLayers.Mask(LevelLayers.Mirror)));
        var bounce = Vector3.Reflect(Vector3.Normalize(image - from), onMirror.Normal);
        var mask = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Enemy, LevelLayers.Cover, LevelLayers.Explodable, LevelLayers.Neutral);
        Assert.True(Physics.Raycast(onMirror.Point, bounce, out var hit, 100, mask));
        Assert.True(ReferenceEquals(enemy, hit.Collider.GetComponentInParent<EnemyController>()), $"mirror at {onMirror.Point}, bounce {bounce}, hit {hit.Collider.GameObject.Name} at {hit.Point}, target {target}");
    }
}
