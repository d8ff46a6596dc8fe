using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Random = Engine.Random;

/// <summary>
/// An enemy of a level part: hides behind cover, comes up to aim, fires a sequence at a fixed
/// point near the player's head (each bullet at its own scattered point) and ducks again. Its
/// body targets are off except while it fires; an enemy on the move keeps its <c>Move</c> state
/// while firing.
/// </summary>
public class EnemyController : ShootController
{
    internal Transform _aimPoint = null!;
    internal GameObject[] _enemyPrefabs = [];
    internal Transform? _visualRoot;
    internal GameObject? _visualGO;
    internal ParticleEffect? _shootParticles;
    internal GameObject[]? _additionalBulletTargetsGO;
    internal PathCursor? _moveWithShootingPath;

    private IBulletTarget?[]? _additionalBulletTargets;
    private Animator? _animator;
    private CameraController? _cameraController;
    private Vector3 _shootPosition;
    private Tweener<Quaternion>? _spareTurn;

    /// <summary>The point on the enemy that the player's aim snaps to.</summary>
    public Transform AimPoint => _aimPoint;

    /// <summary>Where the head target is (the aim point when there is none).</summary>
    public Vector3 HeadPoint => _headHit?.Transform.Position ?? _aimPoint.Position;
    public GameObject? VisualGO => _visualGO;
    public Animator? Animator => _animator;
    public Vector3 ShootPosition => _shootPosition;

    public void Init(RemoteConfigsService configs, CameraController cameraController, BulletsManager bulletsManager)
    {
        base.Init(configs, bulletsManager);
        _cameraController = cameraController;
        foreach (var body in _bodyHit) body.GameObject.SetActive(false);
        if (_visualGO == null && _enemyPrefabs.Length > 0)
        {
            var template = _enemyPrefabs[Random.Range(0, _enemyPrefabs.Length)];
            _visualGO = GameObject.Instantiate(template, _visualRoot ?? Transform);
        }
        _animator = _visualGO?.GetComponentInChildren<Animator>(includeInactive: true);
        if (_additionalBulletTargetsGO != null)
        {
            _additionalBulletTargets = new IBulletTarget?[_additionalBulletTargetsGO.Length];
            for (var i = 0; i < _additionalBulletTargetsGO.Length; i++)
                _additionalBulletTargets[i] = _additionalBulletTargetsGO[i]?.GetComponent<IBulletTarget>();
            SetAdditionalTargets(false);
        }
    }

    private void SetAdditionalTargets(bool active)
    {
        if (_additionalBulletTargets == null) return;
        foreach (var target in _additionalBulletTargets)
            if (target != null) target.Active = active;
    }

    private void SetBodyTargets(bool active)
    {
        foreach (var body in _bodyHit) body.GameObject.SetActive(active);
    }

    /// <summary>Keeps the point to fire at; the base aim stays empty, so bullets leave along the shoot point, which each shot turns.</summary>
    public override void UpdateAimPoint(Vector3 targetPosition, Transform? targetTransform) => _shootPosition = targetPosition;

    public override void StartShooting()
    {
        ChangeAnimation(AnimationState.Aim);
        SetBodyTargets(true);
        SetAdditionalTargets(true);
        base.StartShooting();
    }

    public override void StopShooting()
    {
        base.StopShooting();
        SetBodyTargets(false);
        SetAdditionalTargets(false);
    }

    // Sealed, as the two below: the firing loop runs them in place (no task per sequence).
    protected sealed override IBriskTask PreShoot(CancellationToken token)
    {
        PreShootInPlace(out var hold);
        return BriskTasksUtilitys.Delay(hold, token);
    }

    /// <summary>Comes up to aim (unless walking) and holds for a second.</summary>
    private protected sealed override bool PreShootInPlace(out TimeSpan hold)
    {
        if (_curAnimState != AnimationState.Move) ChangeAnimation(AnimationState.Aim);
        hold = TimeSpan.FromSeconds(1);
        return true;
    }

    // Sealed: the firing loop runs it as its two halves (BeginShotTurn, EndShotTurn) without a task per shot.
    protected sealed override async IBriskTask ShowShoot(CancellationToken token)
    {
        var turn = TurnToScatteredPoint(out var point, null);
        await VexTaskUtils.WaitCompleteAsync(turn, token);
        EndShotTurn(turn, point);
    }

    private protected sealed override bool BeginShotTurn([NotNullWhen(true)] out ITween? turn, out Vector3 aimedAt)
    {
        turn = TurnToScatteredPoint(out aimedAt, _spareTurn);
        _spareTurn = null;
        return true;
    }

    /// <summary>Scatters the shoot position horizontally and starts turning the whole enemy to it over 0.1 s.</summary>
    private Tweener<Quaternion> TurnToScatteredPoint(out Vector3 point, Tweener<Quaternion>? reuse)
    {
        var radius = Config.AimRandomRadius;
        point = _shootPosition;
        point.X += Random.Range(-radius, radius);
        point.Z += Random.Range(-radius, radius);
        return Transform.TweenLookAt(point, 0.1f, Vector3.UnitY, reuse);
    }

    /// <summary>The muzzle looks exactly at the point, then the trigger and the flash.</summary>
    private protected sealed override void EndShotTurn(ITween turn, Vector3 aimedAt)
    {
        // Its wait is over and nobody else holds it: the next shot's turn starts over in it
        // (the tween facility makes a new one instead while this one is still held by its runner).
        _spareTurn = turn as Tweener<Quaternion>;
        _shootPoint.LookAt(aimedAt, Vector3.UnitY);
        _animator?.SetTrigger(CharacterAnim.Shoot);
        _shootParticles?.Play(true);
    }

    protected sealed override IBriskTask AfterShoot(CancellationToken token)
    {
        AfterShootInPlace(out var hold);
        return BriskTasksUtilitys.Delay(hold, token);
    }

    /// <summary>Ducks (unless walking) and holds for a second.</summary>
    private protected sealed override bool AfterShootInPlace(out TimeSpan hold)
    {
        if (_curAnimState != AnimationState.Move) ChangeAnimation(AnimationState.Hide);
        hold = TimeSpan.FromSeconds(1);
        return true;
    }

    public override void ChangeAnimation(AnimationState newstate) => ChangeAnimatorState(_animator, newstate);

    public override void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        var wasDead = _isDead;
        base.Hit(source, hit, damage);
        if (!_isDead) return;
        if (!wasDead) GameSounds.Play(GameSound.EnemyDeath, Transform.Position);
        ChangeAnimation(AnimationState.Death);
        SetAdditionalTargets(false);
    }

    /// <summary>Walks the enemy's path on the current firing's token without waiting: the walk stops with the firing or the death.</summary>
    public void MovePathWithShooting()
    {
        if (_moveWithShootingPath == null || _shootCancelTokenSource == null || _shootCancelTokenSource.IsCancellationRequested) return;
        BriskTasksUtilitys.RethrowError(MovePath(_moveWithShootingPath, _shootCancelTokenSource.Token), ignoreCancel: true);
    }
}
