using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Game.Tests.Combat;

public class EnemyAndPlayerTests
{
    private static EnemyController ReadyEnemy(CombatFixture f, Vector3 position, CameraController? camera = null)
    {
        var enemy = f.Enemy(position);
        enemy.Init(f.Configs, camera ?? f.Rig(), f.Bullets);
        return enemy;
    }

    private static PlayerShootController ReadyPlayer(CombatFixture f)
    {
        var player = f.Player(Vector3.Zero);
        player.Init(f.Configs, f.Bullets);
        return player;
    }

    /// <summary>Gives the enemy a straight walk to follow while it fires.</summary>
    private static void GiveWalk(EnemyController enemy, Vector3 from, Vector3 to) =>
        enemy._moveWithShootingPath = CombatFixture.StraightPath(from, to, "Walk");

    [Fact]
    public void BodyTargetsAreOffExceptWhileFiring()
    {
        using var f = new CombatFixture();
        var extra = f.HitZone("Extra", new GameObject("Holder").Transform, Vector3.Zero, 0.3f);
        var enemy = f.Enemy(Vector3.Zero);
        enemy._additionalBulletTargetsGO = [extra.GameObject];
        enemy.Init(f.Configs, f.Rig(), f.Bullets);
        Assert.False(enemy._bodyHit[0].GameObject.ActiveSelf);
        Assert.False(extra.Active);

        enemy.StartShooting();
        Assert.True(enemy._bodyHit[0].GameObject.ActiveSelf);
        Assert.True(extra.Active);
        Assert.Equal(AnimationState.Aim, enemy.CurAnimState);

        enemy.StopShooting();
        Assert.False(enemy._bodyHit[0].GameObject.ActiveSelf);
        Assert.False(extra.Active);
    }

    [Fact]
    public void VisualModelIsMadeFromATemplateUnderTheVisualRoot()
    {
        using var f = new CombatFixture();
        var template = GameObject.CreateTemplate("Model");
        template.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        template.AddComponent<Animator>().Controller = CharacterRig.CreateController();
        var enemy = f.Shooter<EnemyController>(Vector3.Zero);
        var root = new GameObject("VisualRoot");
        root.Transform.SetParent(enemy.Transform, false);
        enemy._visualRoot = root.Transform;
        enemy._enemyPrefabs = [template];
        enemy.Init(f.Configs, f.Rig(), f.Bullets);

        Assert.NotNull(enemy.VisualGO);
        Assert.Same(root.Transform, enemy.VisualGO!.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), enemy.VisualGO.Transform.LocalPosition);
        Assert.Same(enemy.VisualGO.GetComponent<Animator>(), enemy.Animator);
    }

    [Fact]
    public void WithoutScatterEveryBulletFliesToTheShootPosition()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.MinBulletsInSequence = 3;
        f.ShooterCfg.MaxBulletsInSequence = 4;
        f.ShooterCfg.DelayBetweenBulletsInSequence = 0.2f;
        var enemy = ReadyEnemy(f, new Vector3(3, 0, 20));
        var head = new Vector3(0, 1.8f, 0);
        enemy.UpdateAimPoint(head, null);
        Assert.Null(enemy.TargetPoint);
        var directions = new List<Vector3>();
        enemy.OnShoot += () => directions.Add(((BulletController)f.Bullets.Bullets[^1]).Direction);

        enemy.StartShooting();
        f.Seconds(6);

        Assert.True(directions.Count >= 3);
        var origin = enemy._shootPoint.Position;
        Assert.All(directions, d => Assert.True(Vector3.Dot(d, Vector3.Normalize(head - origin)) > 0.9999f));
    }

    [Fact]
    public void ScatteredShotsStayWithinTheRadiusHorizontally()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.AimRandomRadius = 1f;
        f.ShooterCfg.MinBulletsInSequence = 3;
        f.ShooterCfg.DelayBetweenBulletsInSequence = 0.2f;
        var enemy = ReadyEnemy(f, new Vector3(0, 0, 20));
        var head = new Vector3(0, 1.5f, 0);
        enemy.UpdateAimPoint(head, null);
        var aims = new List<Vector3>();
        enemy.OnShoot += () =>
        {
            // Where the shoot point's forward axis meets the plane of the shoot position.
            var sp = enemy._shootPoint;
            var t = (head.Z - sp.Position.Z) / sp.Forward.Z;
            aims.Add(sp.Position + sp.Forward * t);
        };
        enemy.StartShooting();
        f.Seconds(8);
        Assert.True(aims.Count >= 3);
        Assert.All(aims, a =>
        {
            Assert.InRange(a.X, -1.001f, 1.001f);
            Assert.InRange(a.Y, head.Y - 0.1f, head.Y + 0.1f);
        });
        Assert.True(aims.Select(a => MathF.Round(a.X, 3)).Distinct().Count() > 1);
    }

    [Fact]
    public void EnemyFiringComesUpAndDucks()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.MinBulletsInSequence = 1;
        f.ShooterCfg.MaxBulletsInSequence = 2;
        f.ShooterCfg.DelayBetweenShootSequences = 0f;
        var enemy = ReadyEnemy(f, new Vector3(0, 0, 20));
        enemy.UpdateAimPoint(Vector3.Zero, null);
        var shots = 0;
        enemy.OnShoot += () => shots++;
        enemy.StartShooting();
        Assert.Equal(AnimationState.Aim, enemy.CurAnimState);
        f.Seconds(0.9);
        Assert.Equal(0, shots);
        f.Seconds(0.3);
        Assert.Equal(1, shots);
        f.Seconds(0.5);
        Assert.Equal(AnimationState.Hide, enemy.CurAnimState);
        Assert.False(enemy.Animator!.GetBool("Aim"));
        f.Seconds(1);
        Assert.Equal(AnimationState.Aim, enemy.CurAnimState);
    }

    [Fact]
    public void WalkingEnemyKeepsMoveThenHidesWhenTheWalkEnds()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.MinBulletsInSequence = 1;
        f.ShooterCfg.MaxBulletsInSequence = 2;
        f.ShooterCfg.DelayBetweenShootSequences = 0f;
        f.ShooterCfg.MoveSpeed = 4f;
        var enemy = ReadyEnemy(f, new Vector3(0, 0, 20));
        GiveWalk(enemy, new Vector3(0, 0, 20), new Vector3(8, 0, 20));
        enemy.UpdateAimPoint(Vector3.Zero, null);

        enemy.StartShooting();
        enemy.MovePathWithShooting();
        var states = new HashSet<AnimationState>();
        for (var i = 0; i < 95; i++) { f.Frames(1); states.Add(enemy.CurAnimState); }
        Assert.Equal([AnimationState.Move], states);
        Assert.True(enemy.Animator!.GetBool("Run"));

        f.Seconds(0.2);
        Assert.Equal(8f, enemy.Transform.Position.X, 2);
        Assert.Equal(AnimationState.Hide, enemy.CurAnimState);
        f.Seconds(3);
        Assert.Contains(enemy.CurAnimState, new[] { AnimationState.Aim, AnimationState.Hide });
    }

    [Fact]
    public void KilledWhileWalkingStopsWhereItIs()
    {
        using var f = new CombatFixture();
        var enemy = ReadyEnemy(f, new Vector3(0, 0, 20));
        GiveWalk(enemy, new Vector3(0, 0, 20), new Vector3(8, 0, 20));
        enemy.StartShooting();
        enemy.MovePathWithShooting();
        f.Seconds(1);

        enemy._headHit!.Hit(new CombatFixture.RecordingSource(), CombatFixture.HitAt(enemy._headHit.GetComponent<Collider>()!, Vector3.Zero), 1);
        var stopped = enemy.Transform.Position;
        f.Seconds(2);

        Assert.True(enemy.IsDead);
        Assert.Equal(stopped, enemy.Transform.Position);
        Assert.Equal(AnimationState.Death, enemy.CurAnimState);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void WalkDoesNotStartWithoutARunningFiring()
    {
        using var f = new CombatFixture();
        var enemy = ReadyEnemy(f, Vector3.Zero);
        GiveWalk(enemy, Vector3.Zero, new Vector3(8, 0, 0));
        enemy.MovePathWithShooting();
        enemy.StartShooting();
        enemy.StopShooting();
        enemy.MovePathWithShooting();
        f.Seconds(1);
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);
    }

    public static TheoryData<AnimationState, AnimationState, string[], string[]> Changes => new()
    {
        // from, to, flags expected on, flags expected off
        { AnimationState.Dance, AnimationState.Death, [], ["Dance", "Aim", "Run"] },
        { AnimationState.Move, AnimationState.Aim, ["Aim"], ["Run"] },
        { AnimationState.Aim, AnimationState.Hide, [], ["Aim"] },
        { AnimationState.Hide, AnimationState.Dance, ["Dance"], ["Aim", "Run"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnimationChangesClearTheLeftStateAndSetTheNewOne(AnimationState from, AnimationState to, string[] on, string[] off)
    {
        using var f = new CombatFixture();
        var enemy = ReadyEnemy(f, Vector3.Zero);
        enemy.ChangeAnimation(from);
        enemy.ChangeAnimation(to);
        var animator = enemy.Animator!;
        Assert.All(on, p => Assert.True(animator.GetBool(p), p));
        Assert.All(off, p => Assert.False(animator.GetBool(p), p));
        Assert.Equal(to == AnimationState.Death, animator.IsTriggerSet("Death"));
        Assert.Equal(to, enemy.CurAnimState);
    }

    [Fact]
    public void PlayerInitHidesLaserAndHitColliders()
    {
        using var f = new CombatFixture();
        var player = ReadyPlayer(f);
        Assert.False(player._laserPointer!.GameObject.ActiveSelf);
        Assert.False(player._goToOffWithDeath![0].ActiveSelf);
        Assert.Same(player._headHit!.Transform, player.HeadPosition);

        player.ActivateHitColliders(true);
        Assert.True(player._goToOffWithDeath[0].ActiveSelf);
        player.ChangeAnimation(AnimationState.Aim);
        Assert.True(player._laserPointer.GameObject.ActiveSelf);
        player.ChangeAnimation(AnimationState.Hide);
        Assert.False(player._laserPointer.GameObject.ActiveSelf);
    }

    [Fact]
    public void AimingBehindTurnsThePlayerRoundAndMovesTheLaser()
    {
        using var f = new CombatFixture();
        var player = ReadyPlayer(f);
        var target = new Vector3(0, 0, -10);
        player.UpdateAimPoint(target, null);

        Assert.True(player.Transform.Forward.Z < -0.99f);
        Assert.Equal(target, player.TargetPoint);
        Assert.Equal(player.ShootPoint, player._laserPointer!.GetPosition(0));
        Assert.Equal(target, player._laserPointer.GetPosition(1));
        var toTarget = Vector3.Normalize(target - player.ShootPoint);
        Assert.True(Vector3.Dot(player._shootPoint.Forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void PlayerBulletsFlyToTheAimPoint()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.DelayBetweenShootSequences = 0.1f;
        var player = ReadyPlayer(f);
        var shots = 0;
        player.OnShoot += () => shots++;
        var target = f.Target(new Vector3(4, 1, 12), Vector3.One);
        player.UpdateAimPoint(target.Transform.Position, target.Transform);
        player.StartShooting();
        f.Seconds(2);
        player.StopShooting();
        f.Seconds(1);
        Assert.True(shots > 0);
        Assert.Equal(shots, target.Hits.Count);
    }

    [Fact]
    public void HitToExactlyZeroKillsThePlayer()
    {
        using var f = new CombatFixture();
        f.ShooterCfg.HP = 6;
        var player = ReadyPlayer(f);
        player.ActivateHitColliders(true);
        var body = player._bodyHit[0];
        body.Hit(new CombatFixture.RecordingSource(), CombatFixture.HitAt(body.GetComponent<Collider>()!, Vector3.Zero), 6);
        Assert.True(player.IsDead);
        Assert.Equal(AnimationState.Death, player.CurAnimState);
        Assert.True(player.Animator!.IsTriggerSet("Death"));
        Assert.False(player._goToOffWithDeath![0].ActiveSelf);
    }

    [Fact]
    public void BulletsCannotHitThePlayerBetweenFights()
    {
        using var f = new CombatFixture();
        var player = ReadyPlayer(f);
        var head = player.HeadPosition!.Position;
        f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, head + new Vector3(0, 0, 5), -Vector3.UnitZ);
        f.Frames(20);
        Assert.False(player.IsDead);
        Assert.Equal(f.ShooterCfg.HP, player.CurHP);
    }

    [Fact]
    public void SwarmDrivesItsShooterAndTracksDragStart()
    {
        using var f = new CombatFixture();
        var player = f.Player(Vector3.Zero);
        var swarmGo = new GameObject("Swarm");
        var swarm = swarmGo.AddComponent<PlayerSwarmController>();
        var drag = new GameObject("Drag").AddComponent<DragListener>();
        swarm._dragListener = drag;
        swarm._army = player;
        swarm.Init(f.Configs, f.Rig(), f.Bullets);
        Assert.Equal(ArmyState.Stay, swarm.ArmyState);
        Assert.Equal(f.ShooterCfg.HP, player.CurHP);

        swarm.SwitchArmyControl(true);
        swarm.SwitchArmyControl(true);
        drag.OnBeginDrag(Pointer(new Vector2(30, 40)));
        Assert.Equal(new Vector2(30, 40), swarm.StartDragPoint);
        swarm.SwitchArmyControl(false);
        drag.OnBeginDrag(Pointer(new Vector2(1, 2)));
        Assert.Equal(new Vector2(30, 40), swarm.StartDragPoint);

        swarm.StartShoot();
        Assert.Equal(ArmyState.Shoot, swarm.ArmyState);
        swarm.StopShoot();
        Assert.Equal(ArmyState.Stay, swarm.ArmyState);
    }

    [Fact]
    public void SwarmDestroyedBeforeInitDoesNothing()
    {
        using var f = new CombatFixture();
        var swarm = new GameObject("Swarm").AddComponent<PlayerSwarmController>();
        GameObject.Destroy(swarm.GameObject);
        f.Frames(2);
        Assert.True(swarm.IsDestroyed);
        Assert.Empty(f.Host.UnhandledErrors);
    }

    internal static PointerEventData Pointer(Vector2 position)
    {
        var data = new PointerEventData();
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(data, position);
        return data;
    }
}
