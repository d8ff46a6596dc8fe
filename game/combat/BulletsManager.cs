using System.Numerics;
using Engine;

/// <summary>
/// The bullet registry of a level: makes bullets from templates and keeps the live ones.
/// A bullet leaves the list when it raises <c>OnHit</c> and also when its object is destroyed
/// without raising it (a plain wall), so the list never holds a dead bullet.
/// </summary>
public class BulletsManager
{
    private List<IBulletController> _bullets = new();
    private RemoteConfigsService? _remoteConfigsService;
    private readonly Action<IBulletController> _onBulletHit;

    public BulletsManager() => _onBulletHit = OnBulletHit;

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
        var bullet = GameObject.Instantiate(prefab, emitPoint, prefab.Transform.Rotation);
        bullet.Init(service, direction, source, aimPoint, target);
        bullet.OnHit += _onBulletHit;
        bullet.Registry = this;
        bullet.RegistryIndex = _bullets.Count;
        _bullets.Add(bullet);
        return bullet;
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
