using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Random = Engine.Random;

/// <summary>
/// The base of every shooter: health, hits through its body and head targets, firing in timed
/// sequences from its <see cref="ShooterConfig"/>, and runs along paths. Derived shooters supply
/// the look of a shot through <see cref="PreShoot()"/>, <see cref="ShowShoot()"/> (with
/// <see cref="ShowShootDone"/>), <see cref="AfterShoot()"/> and <see cref="ChangeAnimation"/>.
/// </summary>
public class ShootController : Component, IBulletSource
{
    internal BulletController? _bulletPrefab;
    internal Transform _shootPoint = null!;
    internal BulletTargetObject[] _bodyHit = [];
    internal BulletTargetObject? _headHit;
    internal GameObject[]? _goToOffWithDeath;
    internal string _configId = "";

    protected RemoteConfigsService? _remoteConfigsService;
    protected CancellationTokenSource? _cancellationTokenSource;
    protected CancellationTokenSource? _shootCancelTokenSource;
    protected BulletsManager? _bulletsManager;

    public Action? OnShoot;
    public Action? OnTakeDamage;
    public Action<ShootController>? OnDeath;

    protected int _curHP;
    protected AnimationState _curAnimState;
    protected bool _isDead;
    protected Vector3? _targetPoint;
    protected Transform? _targetTransform;

    /// <summary>A record this shooter uses instead of its id's (a boss's phase); none: its id's.</summary>
    protected ShooterConfig? _configOverride;

    public string ConfigId => _configId;
    public int CurHP => _curHP;
    public bool IsDead => _isDead;
    public AnimationState CurAnimState => _curAnimState;
    public Vector3? TargetPoint => _targetPoint;

    /// <summary>The transform the aim point belongs to, or none.</summary>
    public Transform? TargetTransform => _targetTransform;

    /// <summary>This shooter's config; a shooter whose id names no config cannot be initialised.</summary>
    public ShooterConfig Config => _configOverride ??
        _remoteConfigsService?.GameConfigs.ShootersCollectionConfig?.GetById(_configId)
        ?? throw new InvalidOperationException($"No shooter config with id \"{_configId}\".");

    /// <summary>The record a firing reads its gaps and bursts from: <see cref="Config"/>, unless the shooter upgrades it.</summary>
    protected virtual ShooterConfig FiringConfig => Config;

    /// <summary>The record a bullet this shooter fires flies with: the bullet's own, unless the shooter upgrades it.</summary>
    public virtual BulletConfig ShotConfig(BulletConfig configured) => configured;

    public virtual void Init(RemoteConfigsService remoteConfigsService, BulletsManager bulletsManager)
    {
        _remoteConfigsService = remoteConfigsService;
        _bulletsManager = bulletsManager;
        _cancellationTokenSource = new CancellationTokenSource();
        _curHP = Config.HP;
        _isDead = false;
        _curAnimState = AnimationState.Hide;
        foreach (var body in _bodyHit) body.OnHitEvent += Hit;
        if (_headHit != null) _headHit.OnHitEvent += HeadHit;
    }

    public virtual void UpdateAimPoint(Vector3 targetPosition, Transform? targetTransform)
    {
        _targetTransform = targetTransform;
        _targetPoint = targetPosition;
        _shootPoint.LookAt(targetPosition, Vector3.UnitY);
    }

    /// <summary>The most bullets one shooter fires in one frame, whatever its gaps (none: they leave together).</summary>
    public const int MaxBulletsPerFrame = 10;

    /// <summary>Starts a firing; callers pair it with <see cref="StopShooting"/>, an earlier firing is not stopped.</summary>
    public virtual void StartShooting()
    {
        _shootCancelTokenSource = new CancellationTokenSource();
        BriskTasksUtilitys.RethrowError(ShootingProcess(_shootCancelTokenSource.Token), ignoreCancel: true);
    }

    /// <summary>
    /// Random first wait, then sequences of bullets until cancelled. A stop is honoured at the
    /// waits that watch the token and after each gap between bullets, never between a
    /// <see cref="ShowShoot()"/> and its bullet. Every cancellation ends with a task-cancelled error.
    /// Each step runs in place and answers what it waits for (<see cref="FiringWait"/>); the loop
    /// waits on that itself, so a firing makes no task per step.
    /// </summary>
    protected virtual async IBriskTask ShootingProcess(CancellationToken cancellationToken)
    {
        var config = FiringConfig;
        var time = Engine.Time;
        // The loop's own pauses, one reused awaiter for the whole firing instead of a task per wait.
        var waits = new LoopWaits();
        await waits.Delay(Seconds(Random.Range(0f, config.DelayBetweenShootSequences)), cancellationToken);
        long shotFrame = -1;
        var shotsInFrame = 0;
        while (true)
        {
            ThrowIfCancelled(cancellationToken);
            var passFrame = time.FrameCount;
            await Wait(waits, PreShoot(), cancellationToken);
            var count = Random.Range(config.MinBulletsInSequence, config.MaxBulletsInSequence);
            for (var i = 0; i < count; i++)
            {
                await Wait(waits, ShowShoot(), cancellationToken);
                ShowShootDone();
                FireBullet();
                PlayShotSound();
                OnShoot?.Invoke();
                if (time.FrameCount != shotFrame) (shotFrame, shotsInFrame) = (time.FrameCount, 0);
                shotsInFrame++;
                await waits.Delay(Seconds(config.DelayBetweenBulletsInSequence));
                if (config.AdditionalRandomDelayBetweenBulletsInSequence > 0)
                    await waits.Delay(Seconds(Random.Range(0f, config.AdditionalRandomDelayBetweenBulletsInSequence)));
                // Bullets with no gap leave together, but never more than a frame can take.
                if (shotsInFrame >= MaxBulletsPerFrame && time.FrameCount == shotFrame) await waits.NextFrame();
                ThrowIfCancelled(cancellationToken);
            }
            await Wait(waits, AfterShoot(), cancellationToken);
            await waits.Delay(Seconds(config.DelayBetweenShootSequences), cancellationToken);
            if (config.UseRandomBetweenShots)
                await waits.Delay(Seconds(Random.Range(0f, config.AdditionalRandomDelayBetweenShootSequences)), cancellationToken);
            // A sequence that found nothing to wait for must not hold the frame: the next one starts a frame later.
            if (time.FrameCount == passFrame) await waits.NextFrame(cancellationToken);
        }
    }

    private static LoopWaits Wait(LoopWaits waits, FiringWait wait, CancellationToken token) =>
        wait.Tween is { } tween ? waits.Tween(tween, token)
        : wait.Hold > TimeSpan.Zero ? waits.Delay(wait.Hold, token)
        : waits.None();

    /// <summary>The step before a sequence: runs, and answers what the loop waits for then (the base: nothing).</summary>
    protected virtual FiringWait PreShoot() => FiringWait.None;

    /// <summary>The announcement of one bullet (a turn, say): starts it and answers its wait (the base: nothing).</summary>
    protected virtual FiringWait ShowShoot() => FiringWait.None;

    /// <summary>The rest of the announcement once its wait is over, just before the bullet leaves (the base: nothing).</summary>
    protected virtual void ShowShootDone() { }

    /// <summary>The step after a sequence: runs, and answers what the loop waits for then (the base: nothing).</summary>
    protected virtual FiringWait AfterShoot() => FiringWait.None;

    /// <summary><see cref="PreShoot()"/> as a task, for a caller outside the firing loop.</summary>
    protected IBriskTask PreShoot(CancellationToken token) => AsTask(PreShoot(), token);

    /// <summary><see cref="ShowShoot()"/> and <see cref="ShowShootDone"/> as a task, for a caller outside the firing loop.</summary>
    protected async IBriskTask ShowShoot(CancellationToken token)
    {
        await AsTask(ShowShoot(), token);
        ShowShootDone();
    }

    /// <summary><see cref="AfterShoot()"/> as a task, for a caller outside the firing loop.</summary>
    protected IBriskTask AfterShoot(CancellationToken token) => AsTask(AfterShoot(), token);

    private static IBriskTask AsTask(FiringWait wait, CancellationToken token) =>
        wait.Tween is { } tween ? VexTaskUtils.WaitCompleteAsync(tween, token)
        : wait.Hold > TimeSpan.Zero ? BriskTasksUtilitys.Delay(wait.Hold, token)
        : BriskTasksUtilitys.CompletedTask;

    protected void FireBullet()
    {
        var manager = _bulletsManager ?? throw new InvalidOperationException("The shooter is not initialised.");
        var prefab = _bulletPrefab ?? throw new InvalidOperationException($"Shooter {Name} has no bullet template.");
        if (_targetPoint is { } point)
            manager.EmitNewBullet(this, prefab, _shootPoint.Position, _shootPoint.Forward, point, _targetTransform);
        else
            manager.EmitNewBullet(this, prefab, _shootPoint.Position, _shootPoint.Forward);
    }

    // Negative or NaN config values mean no wait rather than a failing delay.
    private static TimeSpan Seconds(float seconds) => seconds > 0f ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero;

    private static void ThrowIfCancelled(CancellationToken token)
    {
        if (token.IsCancellationRequested) throw new TaskCanceledException();
    }

    /// <summary>The sound of one bullet leaving; the base class's is an enemy's, heard at the muzzle.</summary>
    protected virtual void PlayShotSound() => GameSounds.Play(GameSound.EnemyShot, _shootPoint.Position);

    public virtual void ChangeAnimation(AnimationState newstate) => _curAnimState = newstate;

    /// <summary>
    /// The animator rule shared by characters: clear the flag of the state left, set the flag of
    /// the state entered ("Death" is a trigger, <see cref="AnimationState.Hide"/> has no flag).
    /// </summary>
    protected void ChangeAnimatorState(Animator? animator, AnimationState newstate)
    {
        var cur = _curAnimState;
        if (newstate == cur) return;
        if (animator != null)
        {
            if (cur == AnimationState.Move) animator.SetBool(CharacterAnim.Run, false);
            if (newstate == AnimationState.Move) animator.SetBool(CharacterAnim.Run, true);
            if (cur == AnimationState.Aim) animator.SetBool(CharacterAnim.Aim, false);
            if (newstate == AnimationState.Aim) animator.SetBool(CharacterAnim.Aim, true);
            if (cur == AnimationState.Dance) animator.SetBool(CharacterAnim.Dance, false);
            if (newstate == AnimationState.Death)
            {
                PushFall(animator.GameObject.GetComponent<CharacterRig>());
                animator.SetTrigger(CharacterAnim.Death);
            }
            else if (newstate == AnimationState.Dance) animator.SetBool(CharacterAnim.Dance, true);
        }
        _curAnimState = newstate;
    }

    /// <summary>True when the hit that killed this shooter was on its head.</summary>
    public bool KilledByHead { get; private set; }

    /// <summary>True when a blast killed this shooter.</summary>
    public bool KilledByBlast { get; private set; }

    /// <summary>Where the killing hit came from, in the world (the shooter, or the blast's centre).</summary>
    public Vector3 KillingHitFrom { get; private set; }

    // Hard hits throw the body back, a body shot crumples it.
    private const float BlastForce = 1.4f, HeadForce = 0.8f, BodyForce = 0.3f;

    /// <summary>Sets the fall on the rig from the killing hit: pushed away from where it came from.</summary>
    private void PushFall(CharacterRig? rig)
    {
        if (rig == null) return;
        var push = Transform.Position - KillingHitFrom;
        rig.FallPush = rig.Transform.InverseTransformDirection(push with { Y = 0 });
        rig.FallForce = KilledByBlast ? BlastForce : KilledByHead ? HeadForce : BodyForce;
    }

    private void NoteKillingHit(IBulletSource source, RaycastHit hit)
    {
        // A blast hands on the hit record of the shot that set it off: its collider is the barrel's.
        var blast = hit.Collider != null && !hit.Collider.IsDestroyed ? hit.Collider.GameObject.GetComponent<ExplodableObject>() : null;
        KilledByBlast = blast != null;
        // A blast reaching the head kills outright too, but it is no head shot.
        KilledByHead = _headHitSounding && blast == null;
        KillingHitFrom = blast != null ? blast.Transform.Position
            : source is Component { IsDestroyed: false } shooter ? shooter.Transform.Position
            : hit.Point;
    }

    public virtual void StopShooting() => _shootCancelTokenSource?.Cancel();

    public virtual void BulletHitObject(IBulletTarget hittedObject, int damage) { }

    /// <summary>Takes the damage; at or below zero health the shooter dies (again on every further hit while its targets are active).</summary>
    public virtual void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        if (!_headHitSounding) GameSounds.Play(GameSound.BodyHit, hit.Point);
        _curHP -= damage;
        OnTakeDamage?.Invoke();
        if (_curHP > 0) return;
        if (!_isDead) NoteKillingHit(source, hit);
        _isDead = true;
        if (_goToOffWithDeath != null)
            foreach (var go in _goToOffWithDeath) go?.SetActive(false);
        _shootCancelTokenSource?.Cancel();
        OnDeath?.Invoke(this);
    }

    /// <summary>A head hit takes all the remaining health, whatever the damage.</summary>
    public virtual void HeadHit(IBulletSource source, RaycastHit hit, int damage)
    {
        // The head has its own sound, so the body's is held back for this one hit.
        GameSounds.Play(GameSound.HeadHit, hit.Point);
        _headHitSounding = true;
        try { Hit(source, hit, HeadHitDamage(damage)); }
        finally { _headHitSounding = false; }
    }

    private bool _headHitSounding;

    /// <summary>What a head hit of a bullet's <paramref name="damage"/> takes: all the health left, unless a kind says otherwise.</summary>
    protected virtual int HeadHitDamage(int damage) => _curHP;

    /// <summary>Runs the path at the config's speed; resolves at its end, a cancellation stops the shooter where it is.</summary>
    public async IBriskTask MovePath(PathCursor path, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(path);
        ChangeAnimation(AnimationState.Move);
        path.Ratio = 1f;
        var length = path.Distance;
        path.Ratio = 0f;
        var speed = Config.MoveSpeed;
        var duration = speed > 0f ? length / speed : 0f;
        var transform = Transform;
        var tween = Tween.To(() => path.Ratio, ratio =>
        {
            path.Ratio = ratio;
            transform.Position = path.Position;
            var tangent = path.Tangent;
            if (tangent.LengthSquared() >= 0.01f) transform.LookAt(transform.Position + tangent, Vector3.UnitY);
        }, 1f, duration, this).SetEase(Ease.Linear);
        await VexTaskUtils.WaitCompleteAsync(tween, cancellationToken);
        ChangeAnimation(AnimationState.Hide);
    }

    /// <summary>Walks straight to <paramref name="destination"/> (following it if it moves), then takes its local rotation.</summary>
    public async IBriskTask MoveToDestination(Transform destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var token = _cancellationTokenSource?.Token ?? CancellationToken.None;
        ChangeAnimation(AnimationState.Move);
        var start = Transform.Position;
        var distance = Vector3.Distance(start, destination.Position);
        var speed = Config.MoveSpeed;
        var transform = Transform;
        var move = Tween.Value(0f, 1f, speed > 0f ? distance / speed : 0f,
            p => transform.Position = Vector3.Lerp(start, destination.Position, p), this);
        await VexTaskUtils.WaitCompleteAsync(move, token);
        await VexTaskUtils.WaitCompleteAsync(transform.TweenLocalRotation(destination.LocalRotation, 0f), token);
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _shootCancelTokenSource?.Cancel();
    }
}
