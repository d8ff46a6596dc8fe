using System.Numerics;
using Engine;

/// <summary>
/// A bullet: flies one step per frame and sphere-casts along the step it has just flown.
/// Mirrors reflect it, surfaces on the target layers stop it (hurting their hit target when they
/// have one), and it vanishes once its straight distance from the start passes the config's
/// <c>MaxDistance</c>. A bullet aimed at a point on a target transform ignores everything until
/// the step that passes that point, then checks that whole step (a target transform destroyed
/// meanwhile opens the gate at once). Once a bullet has stopped on a surface the rest of its step
/// skips the range check, so <see cref="OnHit"/> is raised at most once per bullet. Surfaces on
/// <see cref="_alwaysStopMask"/> (the people to rescue) stop it even before its aim point: a shot
/// never flies through someone to reach what it was aimed at.
/// </summary>
public class BulletController : Component, IBulletController
{
    internal LayerMask _targetlayerMask;
    internal LayerMask _mirrorlayerMask;

    /// <summary>Layers that stop the bullet all along its flight, also while it passes through everything else (set on the template).</summary>
    internal LayerMask _alwaysStopMask;
    internal string _configId = "";
    internal TrailEffect? _trace;
    internal List<HitEffectByLayer> _hitEffectByLayers = new();

    public event Action<IBulletController>? OnHit;

    private Vector3 _direction;
    private Vector3 _startPoint;
    private IBulletSource? _bulletSource;
    private Vector3 _prevPosition;
    private RemoteConfigsService? _remoteConfigsService;
    private BulletConfig _bulletConfig = null!;
    private Vector3 _targetPointLocalPosition;
    private Transform? _targetTransform;
    private bool _enableTracing;

    // Set once destruction was asked for: the rest of that step must not report the bullet again.
    private bool _destroyRequested;

    // Registry bookkeeping: the owning registry and this bullet's slot in its list.
    internal BulletsManager? Registry;
    internal int RegistryIndex = -1;

    // The pool this copy goes back to when it stops, instead of being destroyed; none for a one-off copy.
    internal ObjectPool<BulletController>? Pool;

    public string ConfigId => _configId;
    public Vector3 Direction => _direction;
    public bool TracingEnabled => _enableTracing;
    public BulletConfig Config => _bulletConfig;

    public void Init(RemoteConfigsService remoteConfigsService, Vector3 direction, IBulletSource bulletSource,
        Vector3 targetPointLocalPosition, Transform? targetTransform)
    {
        _remoteConfigsService = remoteConfigsService;
        _bulletConfig = bulletSource.ShotConfig(remoteConfigsService.GameConfigs.BulletsCollectionConfig?.GetById(_configId)
            ?? throw new InvalidOperationException($"No bullet config with id \"{_configId}\"."));
        _bulletSource = bulletSource;
        _startPoint = _prevPosition = Transform.Position;
        _direction = direction;
        _targetPointLocalPosition = targetPointLocalPosition;
        _targetTransform = targetTransform;
        _enableTracing = false;
        _destroyRequested = false;

        if (_trace != null)
        {
            _trace.Lifetime = _bulletConfig.TraceLength;
            _trace.StartWidth = _bulletConfig.TraceStartW;
            _trace.EndWidth = _bulletConfig.TraceEndW;
        }

        Transform.LookAt(AimWorldPoint() + _direction, Vector3.UnitY);
    }

    private Vector3 AimWorldPoint() =>
        _targetTransform != null ? _targetTransform.Position + _targetPointLocalPosition : _targetPointLocalPosition;

    protected override void Update()
    {
        if (_bulletSource == null || _destroyRequested) return;
        var config = _bulletConfig;
        var transform = Transform;
        var position = transform.Position + _direction * (config.Speed * Time.DeltaTime);
        transform.Position = position;

        if (!_enableTracing)
        {
            if (_targetTransform == null || _targetTransform.IsDestroyed)
            {
                // No aim transform (or it is gone): nothing left to pass through.
                _enableTracing = true;
            }
            else
            {
                var aim = _targetTransform.Position + _targetPointLocalPosition;
                if (Vector3.Distance(_prevPosition, aim) < Vector3.Distance(_prevPosition, position)) _enableTracing = true;
            }
        }

        if (!_enableTracing && _alwaysStopMask.Value != 0) StopCast(position, config, _alwaysStopMask);
        else if (_enableTracing && StepCasts(position, config)) return;
        if (_destroyRequested) return;

        _prevPosition = transform.Position;
        if (Vector3.Distance(_startPoint, _prevPosition) > config.MaxDistance)
        {
            OnHit?.Invoke(this);
            DestroyBullet();
        }
    }

    /// <summary>Bounce and target casts over the step just flown; true when the step ends with a bounce.</summary>
    private bool StepCasts(Vector3 position, BulletConfig config)
    {
        var step = position - _prevPosition;
        var length = step.Length();
        if (length <= 0f) return false;
        var dir = step / length;

        if (Physics.SphereCast(_prevPosition, config.Radius, dir, out var mirror, length, _mirrorlayerMask))
        {
            Transform.Position = mirror.Point;
            _prevPosition = mirror.Point;
            _direction = Vector3.Reflect(_direction, mirror.Normal);
            GameSounds.Play(GameSound.MirrorGlance, mirror.Point);
            Transform.LookAt(mirror.Point + _direction, Vector3.UnitY);
            return true;
        }

        StopCast(position, config, _targetlayerMask);
        return false;
    }

    /// <summary>The target check: the step just flown cast against <paramref name="mask"/>; a hit hurts its hit target, if any, and ends the bullet.</summary>
    private void StopCast(Vector3 position, BulletConfig config, LayerMask mask)
    {
        var step = position - _prevPosition;
        var length = step.Length();
        if (length <= 0f) return;
        if (!Physics.SphereCast(_prevPosition, config.Radius, step / length, out var hit, length, mask)) return;
        var target = hit.GameObject.GetComponent<IBulletTarget>();
        if (target != null)
        {
            target.Hit(_bulletSource!, hit, config.Damage);
            _bulletSource!.BulletHitObject(target, config.Damage);
            OnHit?.Invoke(this);
        }
        DestroyBulletWithEffect(hit.GameObject.Layer, hit.Point, hit.Normal);
    }

    public void DestroyBulletWithEffect(int layer, Vector3 position, Vector3 normal)
    {
        var wanted = 1 << layer;
        foreach (var entry in _hitEffectByLayers)
        {
            if (entry != null && entry.Layer.Value == wanted)
                CombatEffects.Spawn(entry.EffectPrefab, position, CombatEffects.FacingNormal(normal), 2f);
        }
        DestroyBullet();
    }

    /// <summary>
    /// Ends the bullet at the end of the frame: a pooled copy is switched off and waits for its
    /// next shot, any other is destroyed. The registry forgets it then even without <see cref="OnHit"/>.
    /// </summary>
    public void DestroyBullet()
    {
        _destroyRequested = true;
        if (Pool != null) Pool.Release(this);
        else GameObject.Destroy(GameObject);
    }

    /// <summary>A pooled copy's flight is over: its handlers go, as a destroyed copy's would, so nobody hears from it again.</summary>
    internal void EndFlight()
    {
        OnHit = null;
        _bulletSource = null;
    }

    /// <summary>A pooled copy about to fly again takes back a new copy's state, so its enable sees what a new copy's would.</summary>
    internal void ResetForReuse()
    {
        _targetTransform = null;
        _direction = _startPoint = _prevPosition = _targetPointLocalPosition = default;
        _enableTracing = false;
        _destroyRequested = false;
    }

    protected override void OnDestroy() => Registry?.Forget(this);
}
