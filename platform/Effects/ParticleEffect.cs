using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>Fraction 0..1 of its life used.</summary>
    public readonly float Life => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// A burst-and-emit particle effect, simulated each frame by the <see cref="EffectsSystem"/> (late
/// phase) so tests and the window see the particles. <see cref="Play"/> emits <see cref="BurstCount"/>
/// particles at once and then <see cref="RatePerSecond"/> for <see cref="Duration"/> seconds (for ever
/// with <see cref="Loop"/>). Particles start at the object's world position, fly out within a cone of
/// <see cref="SpreadAngle"/> degrees around its forward axis (180 = every direction) at
/// <see cref="Speed"/> units per second, fall by <see cref="Gravity"/> (units per second squared,
/// downward), and shrink and fade from the start to the end size and colour over their life.
/// Particles live in world space: moving the object does not drag them along.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int BurstCount = 10;
    public float RatePerSecond;
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public float Lifetime = 1f;
    public float Speed = 2f;
    public float SpreadAngle = 180f;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public float Gravity;

    /// <summary>Most particles alive at once; further ones are not emitted.</summary>
    public int MaxParticles = 256;

    private sealed class Runtime(ParticleEffect owner, int capacity)
    {
        public readonly ParticleEffect Owner = owner;
        public Particle[] Items = new Particle[capacity];
        public int Count;
        public bool Emitting;
        public float EmitTime, EmitDebt;
        // Made ahead by Reserve, before any use: its size is checked against MaxParticles at first use.
        public bool Reserved;
    }

    private Runtime? _rt;
    private bool _replayOnEnable;

    private Runtime Rt
    {
        get
        {
            if (_rt is { } r && r.Owner == this)
            {
                if (!r.Reserved) return r;
                r.Reserved = false;
                if (r.Items.Length == Math.Max(1, MaxParticles)) return r;
            }
            return _rt = new Runtime(this, Math.Max(1, MaxParticles));
        }
    }

    /// <summary>
    /// Makes the particle buffer now rather than at the first use (a first frame or a first play in the
    /// middle of a fight). Its size still follows <see cref="MaxParticles"/> as it stands at that first use.
    /// </summary>
    public void Reserve()
    {
        if (_rt is { } r && r.Owner == this) return;
        _rt = new Runtime(this, Math.Max(1, MaxParticles)) { Reserved = true };
    }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(Rt.Items, 0, Rt.Count);

    public int ParticleCount => Rt.Count;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsPlaying => Rt.Emitting || Rt.Count > 0;

    public bool IsEmitting => Rt.Emitting;

    [ThreadStatic] private static List<ParticleEffect>? t_playing;

    /// <summary>Starts the effect (and, with <paramref name="withChildren"/>, every effect below it) from the beginning.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            // One list per thread: every shot plays its muzzle flash this way. Starting an effect
            // runs no other code, so no play can come in while the list is in use.
            var effects = t_playing ??= [];
            GameObject.GetComponentsInChildren(effects);
            try
            {
                foreach (var e in effects) e.PlaySelf();
            }
            finally { effects.Clear(); }
        }
        else PlaySelf();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            foreach (var e in GameObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.StopSelf(clear);
        }
        else StopSelf(clear);
    }

    private void PlaySelf()
    {
        var rt = Rt;
        rt.Emitting = RatePerSecond > 0 && (Duration > 0 || Loop);
        rt.EmitTime = 0f;
        rt.EmitDebt = 0f;
        var random = Engine.GetService<EffectsSystem>().Random;
        for (var i = 0; i < BurstCount; i++) Emit(rt, random);
    }

    private void StopSelf(bool clear)
    {
        var rt = Rt;
        rt.Emitting = false;
        if (clear) rt.Count = 0;
    }

    /// <summary>
    /// Puts a switched-off copy back where a new one starts, for reuse: no particles, and with
    /// <see cref="PlayOnAwake"/> it plays from the beginning when its object is next switched on
    /// (at the position it has then, as a new copy plays at its Awake).
    /// </summary>
    public void Rewind()
    {
        var rt = Rt;
        rt.Count = 0;
        rt.Emitting = false;
        _replayOnEnable = PlayOnAwake;
    }

    protected internal override void Awake()
    {
        // Scene objects wake while the scene is built: their buffers are made then, not when they first show.
        Reserve();
        if (PlayOnAwake) PlaySelf();
    }

    protected internal override void OnEnable()
    {
        Engine.GetService<EffectsSystem>().Add(this);
        if (!_replayOnEnable) return;
        _replayOnEnable = false;
        PlaySelf();
    }
    protected internal override void OnDisable() => Engine.GetService<EffectsSystem>().Remove(this);

    internal void Step(float dt, RandomSource random)
    {
        var rt = Rt;
        var items = rt.Items;
        var w = 0;
        var fall = new Vector3(0, -Gravity * dt, 0);
        for (var r = 0; r < rt.Count; r++)
        {
            var p = items[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-5f) continue; // tolerance: fixed frame steps sum a little short
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            var life = p.Life;
            p.Size = StartSize + (EndSize - StartSize) * life;
            p.Color = Color.LerpUnclamped(StartColor, EndColor, life);
            items[w++] = p;
        }
        rt.Count = w;

        if (!rt.Emitting) return;
        var span = dt;
        if (!Loop)
        {
            span = Math.Min(dt, Duration - rt.EmitTime);
            if (span <= 0) { rt.Emitting = false; return; }
        }
        rt.EmitTime += dt;
        rt.EmitDebt += span * RatePerSecond;
        while (rt.EmitDebt >= 1f)
        {
            rt.EmitDebt -= 1f;
            Emit(rt, random);
        }
        if (!Loop && rt.EmitTime >= Duration) rt.Emitting = false;
    }

    private void Emit(Runtime rt, RandomSource random)
    {
        if (rt.Count >= rt.Items.Length) return;
        var dir = RandomDirection(random);
        rt.Items[rt.Count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * Speed,
            Lifetime = Lifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private Vector3 RandomDirection(RandomSource random)
    {
        // Uniform over the spherical cap of the spread angle around local forward.
        var cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        var z = 1f - random.Value * (1f - cosMax);
        var a = random.Value * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return Transform.TransformDirection(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z));
    }
}
