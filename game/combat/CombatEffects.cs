using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Spawning of short-lived visual copies (impacts, blasts) shared by bullets and hit targets.</summary>
internal static class CombatEffects
{
    // One pool per template, forgotten with the template (each scene builds its own).
    private static readonly ConditionalWeakTable<GameObject, EffectPool> s_pools = new();

    /// <summary>
    /// Copies <paramref name="template"/> at a point and ends the copy after <paramref name="lifetime"/> seconds; no template, no effect.
    /// A template made only of particle effects is pooled: an ended copy is switched off and played again for the next impact.
    /// </summary>
    public static void Spawn(GameObject? template, Vector3 position, Quaternion rotation, float lifetime)
    {
        if (template == null) return;
        var pool = PoolOf(template);
        if (pool == null)
        {
            var copy = GameObject.Instantiate(template, position, rotation);
            GameObject.Destroy(copy, lifetime);
            return;
        }
        var made = pool.CreatedCount;
        var item = pool.Get(position, rotation);
        var timer = pool.CreatedCount != made ? PooledEffect.Attach(item, pool) : item.GetComponent<PooledEffect>()!;
        timer.Due = Time.TimeSinceStart + lifetime;
    }

    /// <summary>
    /// Makes copies of a pooled template ahead (while a level loads), so that the first impacts of a
    /// fight need not copy it: until <paramref name="count"/> wait. A template that is not pooled, or none, is left alone.
    /// </summary>
    public static void Prefill(GameObject? template, int count)
    {
        if (template == null || PoolOf(template) is not { } pool) return;
        pool.Prefill(count, copy => PooledEffect.Attach(copy, pool).Reserve());
    }

    private static ObjectPool<Transform>? PoolOf(GameObject template)
    {
        if (!s_pools.TryGetValue(template, out var entry))
        {
            entry = new EffectPool(Poolable(template) ? new ObjectPool<Transform>(template.Transform) { OnReuse = s_rewind } : null);
            s_pools.AddOrUpdate(template, entry);
        }
        return entry.Pool;
    }

    // Only what the pool knows how to restart: anything else might keep state a new copy would not have.
    private static bool Poolable(GameObject template)
    {
        var any = false;
        foreach (var c in template.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is ParticleEffect) any = true;
            else if (c is not Transform) return false;
        }
        return any;
    }

    private static readonly Action<Transform> s_rewind = t =>
    {
        var effects = t.GetComponent<PooledEffect>()!.Effects;
        for (var i = 0; i < effects.Length; i++) effects[i].Rewind();
    };

    private sealed class EffectPool(ObjectPool<Transform>? pool)
    {
        public readonly ObjectPool<Transform>? Pool = pool;
    }

    /// <summary>Hands a pooled copy back when its time is up, where a new copy would be destroyed.</summary>
    private sealed class PooledEffect : Component
    {
        public ParticleEffect[] Effects = [];
        public ObjectPool<Transform>? Pool;
        public double Due;

        public static PooledEffect Attach(Transform copy, ObjectPool<Transform> pool)
        {
            var timer = copy.GameObject.AddComponent<PooledEffect>();
            timer.Effects = copy.GameObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true).ToArray();
            timer.Pool = pool;
            return timer;
        }

        // A copy made ahead wakes at its first impact: its particle buffers are made now instead.
        public void Reserve()
        {
            foreach (var effect in Effects) effect.Reserve();
        }

        protected override void Update()
        {
            // The same end of frame as a delayed destroy: the first frame whose time reaches the due time.
            if (Time.TimeSinceStart >= Due - 1e-9) Pool!.Release(Transform);
        }
    }

    /// <summary>Sparks off a hit on an enemy, where the level has its <see cref="ShardEffects"/>.</summary>
    public static void Sparks(Vector3 point, Vector3 normal) => ShardEffects.Of(EngineContext.Current)?.Sparks(point, normal);

    /// <summary>Debris thrown out of a blast at <paramref name="centre"/>, where the level has its <see cref="ShardEffects"/>.</summary>
    public static void Debris(Vector3 centre) => ShardEffects.Of(EngineContext.Current)?.Debris(centre);

    /// <summary>The rotation whose forward axis points along <paramref name="normal"/>, world up as up.</summary>
    public static Quaternion FacingNormal(Vector3 normal) => MathUtil.LookRotation(normal, Vector3.UnitY);

    /// <summary>Lights the shapes up and lets the glow fade over <paramref name="duration"/> seconds (out-quad, from the next frame on).</summary>
    public static void Flash(ShapeRenderer[]? shapes, float duration = 0.15f)
    {
        if (shapes == null) return;
        HitFlashes? flashes = null;
        foreach (var shape in shapes)
        {
            if (shape == null || shape.IsDestroyed) continue;
            shape.Flash = 1f;
            (flashes ??= EngineContext.Current.GetService(e => new HitFlashes(e))).Start(shape, duration);
        }
    }
}

/// <summary>
/// The fading glows of hit shapes, stepped in the tween phase like a tween would be, but kept in one
/// reused list: a hit lights many shapes, and a tween with its closures per shape per hit was garbage.
/// A new hit on a shape still fading starts its fade again from full; a destroyed shape is dropped.
/// </summary>
internal sealed class HitFlashes(EngineContext engine) : IEngineSystem
{
    private struct Fade
    {
        public ShapeRenderer Shape;
        public float Elapsed, Duration;
        public long StartFrame;
    }

    private readonly List<Fade> _fades = new();

    public FramePhase Phase => FramePhase.Tweens;

    public int Count => _fades.Count;

    public void Start(ShapeRenderer shape, float duration)
    {
        var fade = new Fade { Shape = shape, Duration = duration, StartFrame = engine.Time.FrameCount };
        for (var i = 0; i < _fades.Count; i++)
        {
            if (!ReferenceEquals(_fades[i].Shape, shape)) continue;
            _fades[i] = fade;
            return;
        }
        _fades.Add(fade);
    }

    public void Step(EngineContext e)
    {
        var dt = e.Time.DeltaTime;
        var frame = e.Time.FrameCount;
        var w = 0;
        for (var r = 0; r < _fades.Count; r++)
        {
            var f = _fades[r];
            if (f.Shape.IsDestroyed) continue;
            if (f.StartFrame != frame)
            {
                f.Elapsed += dt;
                if (f.Elapsed >= f.Duration - 1e-5f)
                {
                    f.Shape.Flash = 0f;
                    continue;
                }
                f.Shape.Flash = 1f - Easing.Evaluate(Ease.OutQuad, f.Elapsed / f.Duration);
            }
            _fades[w++] = f;
        }
        _fades.RemoveRange(w, _fades.Count - w);
    }
}
