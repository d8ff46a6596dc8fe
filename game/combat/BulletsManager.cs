using System.Numerics;
using Engine;

/// <summary>
/// The bullet registry of a level: makes bullets from templates and keeps the live ones.
/// A bullet leaves the list when it raises <c>OnHit</c> and also when it ends without raising
/// it (a plain wall), so the list never holds a dead bullet. Bullets that have ended are kept,
/// switched off, one pool per template, and fired again instead of copying the template anew.
/// </summary>
public class BulletsManager
{
    private List<IBulletController> _bullets = new();
    private RemoteConfigsService? _remoteConfigsService;
    private readonly Action<IBulletController> _onBulletHit;
    private readonly Action<BulletController> _onReturned;
    private static readonly Action<BulletController> s_onReuse = b => b.ResetForReuse();
    private readonly Dictionary<BulletController, ObjectPool<BulletController>> _pools = new(ReferenceEqualityComparer.Instance);

    public BulletsManager()
    {
        _onBulletHit = OnBulletHit;
        _onReturned = OnReturned;
    }

    /// <summary>Whether ended bullets are reused (the default); off, every shot is a new copy that is destroyed when it ends.</summary>
    public bool Pooling { get; set; } = true;

    /// <summary>The live bullets, in no particular order.</summary>
    public IReadOnlyList<IBulletController> Bullets => _bullets;

    public void Init(RemoteConfigsService remoteConfigsService)
    {
        _remoteConfigsService = remoteConfigsService;
        _bullets = new List<IBulletController>();
    }

    /// <summary>A bullet flying along <paramref name="direction"/> that may hit things from its first step.</summary>
    public IBulletController EmitNewBullet(IBulletSource bulletEmitter, BulletController prefab, Vector3 emitPoint, Vector3 direction) =>
        Emit(bulletEmitter, prefab, emitPoint, direction, emitPoint, null);

    /// <summary>A bullet aimed at <paramref name="targetPoint"/>; on a <paramref name="target"/> the point follows that transform.</summary>
    public IBulletController EmitNewBullet(IBulletSource bulletEmitter, BulletController prefab, Vector3 emitPoint, Vector3 direction,
        Vector3 targetPoint, Transform? target) =>
        target != null
            ? Emit(bulletEmitter, prefab, emitPoint, direction, targetPoint - target.Position, target)
            : Emit(bulletEmitter, prefab, emitPoint, direction, targetPoint, null);

    private BulletController Emit(IBulletSource source, BulletController prefab, Vector3 emitPoint, Vector3 direction,
        Vector3 aimPoint, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var service = _remoteConfigsService ?? throw new InvalidOperationException("BulletsManager is not initialised.");
        var pool = Pooling ? PoolOf(prefab) : null;
        var bullet = pool != null
            ? pool.Get(emitPoint, prefab.Transform.Rotation)
            : GameObject.Instantiate(prefab, emitPoint, prefab.Transform.Rotation);
        bullet.Pool = pool;
        bullet.Init(service, direction, source, aimPoint, target);
        bullet.OnHit += _onBulletHit;
        bullet.Registry = this;
        bullet.RegistryIndex = _bullets.Count;
        _bullets.Add(bullet);
        return bullet;
    }

    private ObjectPool<BulletController> PoolOf(BulletController prefab)
    {
        if (!_pools.TryGetValue(prefab, out var pool))
            _pools.Add(prefab, pool = new ObjectPool<BulletController>(prefab) { OnReturned = _onReturned, OnReuse = s_onReuse });
        return pool;
    }

    // A pooled bullet was switched off at the end of its last frame: where a destroyed one would be forgotten.
    private void OnReturned(BulletController bullet)
    {
        Forget(bullet);
        bullet.EndFlight();
    }

    private void OnBulletHit(IBulletController bullet)
    {
        bullet.OnHit -= _onBulletHit;
        Remove(bullet);
    }

    /// <summary>Called by a bullet whose object is being destroyed.</summary>
    internal void Forget(BulletController bullet)
    {
        bullet.OnHit -= _onBulletHit;
        Remove(bullet);
    }

    private void Remove(IBulletController bullet)
    {
        if (bullet is not BulletController b || b.Registry != this) return;
        var index = b.RegistryIndex;
        if (index < 0 || index >= _bullets.Count || !ReferenceEquals(_bullets[index], b)) return;
        // Swap with the last entry: order does not matter and removal stays constant time.
        var last = _bullets.Count - 1;
        if (index != last)
        {
            var moved = (BulletController)_bullets[last];
            _bullets[index] = moved;
            moved.RegistryIndex = index;
        }
        _bullets.RemoveAt(last);
        b.RegistryIndex = -1;
        b.Registry = null;
    }

    public void ClearAllBullets()
    {
        foreach (var bullet in _bullets)
        {
            bullet.OnHit -= _onBulletHit;
            if (bullet is BulletController b) { b.Registry = null; b.RegistryIndex = -1; }
            bullet.DestroyBullet();
        }
        _bullets.Clear();
    }
}
