using System.Numerics;
using Engine;

/// <summary>
/// Solid bits thrown by hits: bright sparks that streak off a bullet's hit on an enemy, and chunks
/// of debris that tumble out of a blast, fall and bounce on the floor. Both are small boxes made
/// once when the level is built and used again oldest first, so a fight makes no objects and no
/// garbage for them. Draws come from a fixed-seed source of its own: the game's random sequence
/// is the same with or without them. Steps in game time, so a hit stop holds them too.
/// </summary>
public sealed class ShardEffects : Component
{
    public const int SparksPerHit = 7, ChunksPerBlast = 14;
    public const float SparkSeconds = 0.28f, ChunkSeconds = 1.6f;
    private const float Gravity = 14f;

    internal int _sparkPool = 56, _chunkPool = 42;
    internal Color _sparkColor = Color.FromHex("#FFE9A0");
    internal Color[] _chunkColors = [Color.FromHex("#B8322A"), Color.FromHex("#5A2A22"), Color.FromHex("#3A3A3E")];

    private struct Shard
    {
        public Transform Transform;
        public ShapeRenderer Shape;
        public Vector3 Velocity, Axis, Size;
        public float Spin, Age, Life;
    }

    private Shard[] _sparks = [];
    private Shard[] _chunks = [];
    private int _nextSpark, _nextChunk;
    private readonly RandomSource _random = new(7321);

    /// <summary>Shards in the air now (sparks, chunks).</summary>
    public (int Sparks, int Chunks) Live => (CountLive(_sparks), CountLive(_chunks));

    public static ShardEffects? Of(EngineContext engine) => engine.GetService(_ => new Holder()).Current;

    private sealed class Holder
    {
        public ShardEffects? Current;
    }

    protected override void Awake()
    {
        _sparks = Make("Spark", _sparkPool, SurfaceLook.Unlit);
        _chunks = Make("Debris", _chunkPool, SurfaceLook.Matte);
        Engine.GetService(_ => new Holder()).Current = this;
    }

    protected override void OnDestroy()
    {
        var holder = Engine.GetService(_ => new Holder());
        if (ReferenceEquals(holder.Current, this)) holder.Current = null;
    }

    private Shard[] Make(string name, int count, SurfaceLook look)
    {
        var shards = new Shard[count];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Transform, false);
            var shape = go.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Box;
            shape.Look = look;
            shape.Visible = false;
            shards[i] = new Shard { Transform = go.Transform, Shape = shape, Age = float.PositiveInfinity };
        }
        return shards;
    }

    /// <summary>Sparks off a hit at <paramref name="point"/>, thrown back along the surface's <paramref name="normal"/>.</summary>
    public void Sparks(Vector3 point, Vector3 normal)
    {
        if (_sparks.Length == 0) return;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : -Vector3.UnitZ;
        for (var i = 0; i < SparksPerHit; i++)
        {
            ref var s = ref _sparks[_nextSpark];
            _nextSpark = (_nextSpark + 1) % _sparks.Length;
            var dir = Vector3.Normalize(n + 0.9f * _random.InsideUnitSphere() + new Vector3(0, 0.3f, 0));
            s.Velocity = dir * _random.Range(4f, 8f);
            s.Size = new Vector3(0.035f, 0.035f, _random.Range(0.14f, 0.24f));
            s.Life = SparkSeconds * _random.Range(0.7f, 1.1f);
            s.Age = 0;
            s.Transform.Position = point;
            s.Shape.Color = _sparkColor;
            Place(ref s, 0);
        }
    }

    /// <summary>Chunks of a blast at <paramref name="centre"/> (a barrel's foot), thrown up and out.</summary>
    public void Debris(Vector3 centre)
    {
        if (_chunks.Length == 0) return;
        for (var i = 0; i < ChunksPerBlast; i++)
        {
            ref var s = ref _chunks[_nextChunk];
            _nextChunk = (_nextChunk + 1) % _chunks.Length;
            var flat = _random.InsideUnitCircle();
            var dir = Vector3.Normalize(new Vector3(flat.X, _random.Range(0.8f, 1.8f), flat.Y));
            s.Velocity = dir * _random.Range(5f, 10f);
            var k = _random.Range(0.1f, 0.24f);
            s.Size = new Vector3(k, k * _random.Range(0.4f, 1f), k * _random.Range(0.6f, 1.2f));
            s.Axis = _random.OnUnitSphere();
            s.Spin = _random.Range(6f, 14f);
            s.Life = ChunkSeconds * _random.Range(0.8f, 1.1f);
            s.Age = 0;
            s.Transform.Position = centre + new Vector3(flat.X * 0.3f, _random.Range(0.3f, 0.9f), flat.Y * 0.3f);
            s.Transform.Rotation = Quaternion.CreateFromAxisAngle(s.Axis, _random.Range(0f, MathF.PI));
            s.Shape.Color = _chunkColors[_random.Range(0, _chunkColors.Length)];
            Place(ref s, 0);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        for (var i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            if (!(s.Age < s.Life)) continue;
            s.Age += dt;
            s.Velocity += new Vector3(0, -Gravity * 0.5f, 0) * dt;
            s.Transform.Position += s.Velocity * dt;
            Place(ref s, s.Age / s.Life);
        }
        for (var i = 0; i < _chunks.Length; i++)
        {
            ref var s = ref _chunks[i];
            if (!(s.Age < s.Life)) continue;
            s.Age += dt;
            s.Velocity += new Vector3(0, -Gravity, 0) * dt;
            var p = s.Transform.Position + s.Velocity * dt;
            var floor = s.Size.Y / 2;
            if (p.Y < floor)
            {
                // A bounce that loses most of its way, then it lies and rolls to a stop.
                p.Y = floor;
                s.Velocity = new Vector3(s.Velocity.X * 0.55f, MathF.Abs(s.Velocity.Y) * 0.3f, s.Velocity.Z * 0.55f);
                s.Spin *= 0.5f;
            }
            s.Transform.Position = p;
            s.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(s.Axis, s.Spin * dt) * s.Transform.Rotation);
            Place(ref s, s.Age / s.Life);
        }
    }

    // Sparks point along their flight; both shrink away over the last part of their life.
    private static void Place(ref Shard s, float t)
    {
        if (t >= 1)
        {
            s.Shape.Visible = false;
            s.Age = float.PositiveInfinity;
            return;
        }
        var fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        s.Shape.Size = s.Size * fade;
        s.Shape.Visible = true;
        if (s.Axis == Vector3.Zero && s.Velocity.LengthSquared() > 1e-6f)
            s.Transform.Rotation = MathUtil.LookRotation(s.Velocity, MathF.Abs(s.Velocity.Y) > 0.99f * s.Velocity.Length() ? Vector3.UnitX : Vector3.UnitY);
    }

    private static int CountLive(Shard[] shards)
    {
        var n = 0;
        foreach (var s in shards)
            if (s.Age < s.Life) n++;
        return n;
    }
}
