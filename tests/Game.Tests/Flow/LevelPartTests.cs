using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>The part's aim input, on a one-part level stopped in its fight.</summary>
public class LevelPartTests : IDisposable
{
    private readonly LevelFixture _f;
    private readonly GameLevelScene.Built _b;
    private readonly LevelPart _part;

    public LevelPartTests()
    {
        _f = new LevelFixture(() =>
        {
            var l = LevelFixture.Layout(1, enemiesPerPart: 2);
            // Enemies out in the open, no cover in the way of the aim ray.
            l.Parts[0].Cover.Clear();
            return l;
        });
        _f.Load();
        _b = _f.Built!;
        _part = _b.Parts[0];
        Assert.True(_f.Host.RunUntil(() => _part.IsFighting, TimeSpan.FromSeconds(10)));
        // No scatter on the first aim, so the aim lands on the enemy's aim point.
        GameObject.FindObjectOfType<RemoteConfigsService>()!.GameConfigs.ShootersCollectionConfig!.GetById("Player")!.AimRandomRadius = 0;
    }

    public void Dispose() => _f.Dispose();

    private Vector2 ScreenOf(EnemyController e)
    {
        var p = _b.CameraRig.Camera.WorldToScreenPoint(e.AimPoint.Position);
        return new Vector2(p.X, p.Y);
    }

    private Vector3 Screen3Of(EnemyController e) => _b.CameraRig.Camera.WorldToScreenPoint(e.AimPoint.Position);

    /// <summary>
    /// Along the screen line between two enemies, the choice flips where the distance counted
    /// with depth is equal, not at the on-screen midpoint: the nearer enemy wins the midpoint.
    /// </summary>
    [Theory]
    [InlineData(-0.03f, 0)]
    [InlineData(0.03f, 1)]
    public void ThePressAimsAtTheNearestEnemyCountingDepth(float offset, int expected)
    {
        var (a, b) = (Screen3Of(_part._enemyControllers[0]), Screen3Of(_part._enemyControllers[1]));
        var (a2, b2) = (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var l2 = Vector2.DistanceSquared(a2, b2);
        var tie = 0.5f + (b.Z * b.Z - a.Z * a.Z) / (2 * l2);
        _f.Host.Pointer().Press(Vector2.Lerp(a2, b2, tie + offset));
        _f.Host.Frame();
        var chosen = expected == 0 ? a2 : b2;
        Assert.True(Vector2.Distance(_part.LastAimScreenPos, chosen) < 1f, $"{_part.LastAimScreenPos} vs {chosen} (tie at {tie})");
        Assert.True(_part._targetImage!.GameObject.ActiveSelf);
        Assert.Equal(AnimationState.Aim, _b.Player.CurAnimState);
    }

    [Fact]
    public void DraggingFiftyPixelsMovesTheAimAndMarkerByFiftyWhereverTheFingerStarted()
    {
        var enemy = _part._enemyControllers[1];
        var start = ScreenOf(enemy) + new Vector2(-300, 200);
        _f.Host.Pointer().Press(start);
        _f.Host.Frame();
        var aim = _part.LastAimScreenPos;
        var marker = _part._targetImage!.AnchoredPosition;
        _f.Host.PointerMove(start + new Vector2(25, 0));
        _f.Host.PointerMove(start + new Vector2(50, 0));
        Assert.True(Vector2.Distance(_part.LastAimScreenPos, aim + new Vector2(50, 0)) < 0.01f, _part.LastAimScreenPos.ToString());
        var scale = _b.Parts[0]._canvas!.RectTransform.Rect.Size.X / _f.Host.Engine.GetService<Screen>().Width;
        Assert.True(Vector2.Distance(_part._targetImage.AnchoredPosition, marker + new Vector2(50 * scale, 0)) < 0.01f);
    }

    [Fact]
    public void AimingAtTheSkyAimsFortyUnitsAlongTheRayWithoutATarget()
    {
        _f.Host.Pointer().Press(ScreenOf(_part._enemyControllers[0]));
        _f.Host.Frame();
        var sky = new Vector2(540, 1900);
        var delta = sky - _part.LastAimScreenPos;
        _f.Host.PointerMove(_part.LastAimScreenPos + delta / 2); // past the drag threshold
        _f.Host.PointerMove(sky);
        // The camera eases a little between the aim and this check, so compare loosely.
        var ray = _b.CameraRig.Camera.ScreenPointToRay(new Vector3(_part.LastAimScreenPos, 0));
        Assert.True(Vector3.Distance(_b.Player.TargetPoint!.Value, ray.GetPoint(40)) < 0.2f, $"{_b.Player.TargetPoint} vs {ray.GetPoint(40)}");
        Assert.Equal(40f, Vector3.Distance(_b.Player.TargetPoint.Value, ray.Origin), 0.2f);
    }

    [Fact]
    public void StopShootWithoutADragStillHidesTheMarkerAndStopsThePlayer()
    {
        var hidden = new GameObject("Hidden").AddComponent<BoxCollider>();
        hidden.Enabled = false;
        _part._additionalPlayerHiddedColliders = [hidden];
        _part._targetImage!.GameObject.SetActive(true);
        _part.StopShoot();
        Assert.False(_part._targetImage.GameObject.ActiveSelf);
        Assert.False(_part.IsFighting);
        Assert.Equal(AnimationState.Hide, _b.Player.CurAnimState);
        Assert.True(hidden.Enabled);
    }

    [Fact]
    public void ThePressSwitchesTheHiddenCollidersOffAndTheReleaseBackOn()
    {
        var hidden = new GameObject("Hidden").AddComponent<BoxCollider>();
        _part._additionalPlayerHiddedColliders = [hidden];
        var at = ScreenOf(_part._enemyControllers[0]);
        _f.Host.Pointer().Press(at);
        _f.Host.Frame();
        Assert.False(hidden.Enabled);
        _f.Host.Pointer().Release(at);
        _f.Host.Frame();
        Assert.True(hidden.Enabled);
        Assert.False(_part._targetImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnlyTheLastDeathSwingsTheCameraToTheEnemy()
    {
        var (a, b) = (_part._enemyControllers[0], _part._enemyControllers[1]);
        a.Hit(a, default, 10_000);
        Assert.Equal(WatchType.Player, _b.CameraRig.WatchType);
        b.Hit(b, default, 10_000);
        Assert.Equal(WatchType.Bullet, _b.CameraRig.WatchType);
        Assert.Same(b.Transform, _b.CameraRig.WatchPoint);
        _f.Host.RunFor(TimeSpan.FromSeconds(2.1));
        Assert.Equal(WatchType.Player, _b.CameraRig.WatchType);
    }
}
