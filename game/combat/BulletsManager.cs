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

    /// <summary>
    /// Makes, while the level loads, the bullets its fights can have in the air at once and the
    /// effects they end in, so that no fight copies a template while it plays. Per bullet template:
    /// the player's bullets in the air plus the most that the enemies of one fight have; each of its
    /// impacts as many (a bullet ends in at most one), and the hit effect of each side's targets as
    /// many as the other side has in the air. Nothing is made with pooling off.
    /// </summary>
    public void Prefill(ShootController player, IEnumerable<IEnumerable<ShootController>> fights)
    {
        if (!Pooling) return;
        var service = _remoteConfigsService ?? throw new InvalidOperationException("BulletsManager is not initialised.");
        var bullets = new Dictionary<BulletController, int>(ReferenceEqualityComparer.Instance);
        var effects = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        var playerInAir = InAir(service, player);
        Add(bullets, player._bulletPrefab, playerInAir);
        var enemiesInAir = 0;
        var fightBullets = new Dictionary<BulletController, int>(ReferenceEqualityComparer.Instance);
        foreach (var fight in fights)
        {
            fightBullets.Clear();
            var inAir = 0;
            foreach (var enemy in fight)
            {
                var n = InAir(service, enemy);
                Add(fightBullets, enemy._bulletPrefab, n);
                inAir += n;
                foreach (var zone in HitZones(enemy)) Max(effects, zone._hitEffectPrefab, playerInAir);
            }
            foreach (var (prefab, n) in fightBullets) Max(bullets, prefab, n + (ReferenceEquals(prefab, player._bulletPrefab) ? playerInAir : 0));
            enemiesInAir = Math.Max(enemiesInAir, inAir);
        }
        foreach (var zone in HitZones(player)) Max(effects, zone._hitEffectPrefab, enemiesInAir);
        foreach (var (prefab, n) in bullets) PoolOf(prefab).Prefill(n);
        // Several bullet templates ending in one impact: their counts add up.
        var impacts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var (prefab, n) in bullets)
            foreach (var template in prefab._hitEffectByLayers.Select(e => e.EffectPrefab).Distinct())
                if (template != null) Add(impacts, template, n);
        foreach (var (template, n) in impacts) Max(effects, template, n);
        foreach (var (template, n) in effects) CombatEffects.Prefill(template, n);
    }

    /// <summary>
    /// The most bullets of one shooter in the air at once: its longest burst, again for every further
    /// burst it can start while the first bullet still flies (the bullet's range over its speed).
    /// </summary>
    private static int InAir(RemoteConfigsService service, ShootController shooter)
    {
        if (shooter._bulletPrefab == null) return 0;
        var config = shooter.Config;
        var bullet = service.GameConfigs.BulletsCollectionConfig?.GetById(shooter._bulletPrefab._configId);
        var burst = Math.Max(1, config.MaxBulletsInSequence);
        if (bullet == null || bullet.Speed <= 0) return burst;
        var flight = bullet.MaxDistance / bullet.Speed;
        var cycle = burst * Math.Max(0f, config.DelayBetweenBulletsInSequence) + Math.Max(0f, config.DelayBetweenShootSequences);
        var bursts = cycle > 0 ? (int)Math.Min(Math.Ceiling(flight / cycle), 8) : 1;
        return burst * Math.Max(1, bursts);
    }

    private static IEnumerable<BulletTargetObject> HitZones(ShootController shooter) =>
        shooter._headHit != null ? shooter._bodyHit.Append(shooter._headHit) : shooter._bodyHit;

    private static void Add<TKey>(Dictionary<TKey, int> counts, TKey? key, int n) where TKey : class
    {
        if (key == null || n <= 0) return;
        counts[key] = counts.GetValueOrDefault(key) + n;
    }

    private static void Max<TKey>(Dictionary<TKey, int> counts, TKey? key, int n) where TKey : class
    {
        if (key == null || n <= 0) return;
        counts[key] = Math.Max(counts.GetValueOrDefault(key), n);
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
