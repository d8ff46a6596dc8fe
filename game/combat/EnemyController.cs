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

    /// <summary>Dresses the enemy for its record's kind once it is initialised (the scene's look; optional).</summary>
    internal Action<EnemyController, EnemyKind?, string>? _dressForKind;

    private IBulletTarget?[]? _additionalBulletTargets;
    private Animator? _animator;
    private CameraController? _cameraController;
    private Vector3 _shootPosition;
    private Tweener<Quaternion>? _spareTurn;
    private Tweener<Quaternion>? _turn;
    private Vector3 _aimedAt;
    private Transform? _shootTarget;
    private EnemyKind? _kind;

    /// <summary>What its kind adds to the plain rifleman (none for a rifleman).</summary>
    public EnemyKind? Kind => _kind;

    /// <summary>The transform of what it fires at (the player's head), once its part has told it.</summary>
    public Transform? ShootTarget => _shootTarget;

    /// <summary>Where its bullets leave.</summary>
    public Vector3 MuzzlePosition => _shootPoint.Position;

    /// <summary>The point on the enemy that the player's aim snaps to.</summary>
    public Transform AimPoint => _aimPoint;

    /// <summary>Where the head target is (the aim point when there is none).</summary>
    public Vector3 HeadPoint => _headHit?.Transform.Position ?? _aimPoint.Position;
    public GameObject? VisualGO => _visualGO;
    public Animator? Animator => _animator;
    public Vector3 ShootPosition => _shootPosition;

    private Vector3 _standingAimLocal;

    /// <summary>Where the aim point is when the enemy stands up to fire (taken at <c>Init</c>, before any pose).</summary>
    public Vector3 StandingBodyPoint => Transform.TransformPoint(_standingAimLocal);

    public void Init(RemoteConfigsService configs, CameraController cameraController, BulletsManager bulletsManager)
    {
        base.Init(configs, bulletsManager);
        _standingAimLocal = _aimPoint != null ? Transform.InverseTransformPoint(_aimPoint.Position) : Vector3.Zero;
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
        // Once: a second initialisation keeps the kind and the look it has.
        if (_kind == null)
        {
            var config = Config;
            _kind = EnemyKind.Attach(this, config);
            _dressForKind?.Invoke(this, _kind, EnemyKinds.Of(config));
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
    public override void UpdateAimPoint(Vector3 targetPosition, Transform? targetTransform)
    {
        _shootPosition = targetPosition;
        _shootTarget = targetTransform;
    }

    /// <summary>A kind with a firing of its own (a rusher's run) fires that instead of sequences of shots.</summary>
    protected override IBriskTask ShootingProcess(CancellationToken cancellationToken) =>
        _kind?.Firing(cancellationToken) ?? base.ShootingProcess(cancellationToken);

    /// <summary>Fires from now on with <paramref name="config"/> (a boss's phase): the running firing starts over with it.</summary>
    internal void FireWith(ShooterConfig config)
    {
        _configOverride = config;
        if (_shootCancelTokenSource is not { IsCancellationRequested: false } running) return;
        running.Cancel();
        base.StartShooting();
    }

    protected override int HeadHitDamage(int damage) =>
        Config.HeadHitMultiplier > 0 ? (int)MathF.Ceiling(damage * Config.HeadHitMultiplier) : base.HeadHitDamage(damage);

    public override void StartShooting()
    {
        ChangeAnimation(AnimationState.Aim);
        SetBodyTargets(true);
        SetAdditionalTargets(true);
        _kind?.Started();
        base.StartShooting();
    }

    public override void StopShooting()
    {
        base.StopShooting();
        SetBodyTargets(false);
        SetAdditionalTargets(false);
        _kind?.Stopped();
    }

    /// <summary>Raised as a sequence winds up (before its hold) and as it ends (before the duck's hold).</summary>
    public event Action<EnemyController>? WindingUp, WindingDown;

    /// <summary>A kind's own firing announces its attack (a rusher's run) as a sequence's wind-up would.</summary>
    internal void AnnounceAttack() => WindingUp?.Invoke(this);

    /// <summary>Comes up to aim (unless walking) and holds for a second.</summary>
    protected sealed override FiringWait PreShoot()
    {
        WindingUp?.Invoke(this);
        if (_curAnimState != AnimationState.Move) ChangeAnimation(AnimationState.Aim);
        return FiringWait.For(TimeSpan.FromSeconds(1));
    }

    /// <summary>Scatters the shoot position horizontally and starts turning the whole enemy to it over 0.1 s.</summary>
    protected sealed override FiringWait ShowShoot()
    {
        var radius = Config.AimRandomRadius;
        var point = _shootPosition;
        point.X += Random.Range(-radius, radius);
        point.Z += Random.Range(-radius, radius);
        _aimedAt = point;
        _turn = Transform.TweenLookAt(point, 0.1f, Vector3.UnitY, _spareTurn);
        _spareTurn = null;
        return _kind?.ShowShoot(FiringWait.For(_turn), point) ?? FiringWait.For(_turn);
    }

    /// <summary>The muzzle looks exactly at the point, then the trigger and the flash.</summary>
    protected sealed override void ShowShootDone()
    {
        // Its wait is over and nobody else holds it: the next shot's turn starts over in it
        // (the tween facility makes a new one instead while this one is still held by its runner).
        _spareTurn = _turn;
        _turn = null;
        _shootPoint.LookAt(_aimedAt, Vector3.UnitY);
        _animator?.SetTrigger(CharacterAnim.Shoot);
        _shootParticles?.Play(true);
        _kind?.ShotLeaves();
    }

    /// <summary>Ducks (unless walking) and holds for a second.</summary>
    protected sealed override FiringWait AfterShoot()
    {
        WindingDown?.Invoke(this);
        if (_curAnimState != AnimationState.Move) ChangeAnimation(AnimationState.Hide);
        return FiringWait.For(TimeSpan.FromSeconds(1));
    }

    public override void ChangeAnimation(AnimationState newstate) => ChangeAnimatorState(_animator, newstate);

    public override void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        var wasDead = _isDead;
        base.Hit(source, hit, damage);
        _kind?.Damaged();
        if (!_isDead) return;
        if (!wasDead)
        {
            GameSounds.Play(GameSound.EnemyDeath, Transform.Position);
            // A head kill lands with a beat of stillness (a blast has its own).
            if (KilledByHead) TimeWarp.Of(Engine).HitStop();
        }
        ChangeAnimation(AnimationState.Death);
        SetAdditionalTargets(false);
    }

    /// <summary>Walks the enemy's path on the current firing's token without waiting: the walk stops with the firing or the death.</summary>
    public void MovePathWithShooting()
    {
        if (_moveWithShootingPath == null || _shootCancelTokenSource == null || _shootCancelTokenSource.IsCancellationRequested) return;
        if (_kind is { Walks: false }) return;
        BriskTasksUtilitys.RethrowError(MovePath(_moveWithShootingPath, _shootCancelTokenSource.Token), ignoreCancel: true);
    }
}
