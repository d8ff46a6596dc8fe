using System.Numerics;

namespace Engine;

/// <summary>One recorded point of a trail.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// Records the world positions its object passes, for the window to draw as a ribbon. Each late
/// step (while <see cref="Emitting"/>) adds the current position when it is at least
/// <see cref="MinVertexDistance"/> from the newest point, and drops points older than
/// <see cref="Lifetime"/> seconds of frame time. Width and colour run from the start values at the
/// newest point to the end values at a point <see cref="Lifetime"/> old.
/// </summary>
public sealed class TrailEffect : Component
{
    public float Lifetime = 0.5f;
    public float StartWidth = 0.1f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public float MinVertexDistance = 0.05f;

    /// <summary>Whether new points are recorded; old ones expire either way.</summary>
    public bool Emitting = true;

    private sealed class Runtime(TrailEffect owner)
    {
        public readonly TrailEffect Owner = owner;
        public TrailPoint[] Ring = [];
        public int Start, Count;
    }

    private Runtime? _rt;

    private Runtime Rt => _rt is { } r && r.Owner == this ? r : _rt = new Runtime(this);

    public int PointCount => Rt.Count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        var rt = Rt;
        if ((uint)index >= (uint)rt.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return rt.Ring[(rt.Start + index) % rt.Ring.Length];
    }

    /// <summary>Width at a point of the given age in seconds.</summary>
    public float WidthAt(double age) => StartWidth + (EndWidth - StartWidth) * Fraction(age);

    public Color ColorAt(double age) => Color.LerpUnclamped(StartColor, EndColor, Fraction(age));

    private float Fraction(double age) => Lifetime <= 0 ? 1f : (float)Math.Clamp(age / Lifetime, 0, 1);

    public void Clear() => Rt.Count = 0;

    // A trail switched on starts afresh: points from before it was off would join across the gap.
    protected internal override void OnEnable()
    {
        Clear();
        Engine.GetService<EffectsSystem>().Add(this);
    }
    protected internal override void OnDisable() => Engine.GetService<EffectsSystem>().Remove(this);

    internal void Step(double now)
    {
        var rt = Rt;
        while (rt.Count > 0 && now - rt.Ring[rt.Start].Time > Lifetime + 1e-6)
        {
            rt.Start = (rt.Start + 1) % rt.Ring.Length;
            rt.Count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (rt.Count > 0)
        {
            var newest = rt.Ring[(rt.Start + rt.Count - 1) % rt.Ring.Length];
            if (Vector3.DistanceSquared(newest.Position, pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (rt.Count == rt.Ring.Length) Grow(rt, rt.Ring.Length == 0 ? FirstCapacity() : rt.Ring.Length * 2);
        rt.Ring[(rt.Start + rt.Count) % rt.Ring.Length] = new TrailPoint(pos, now);
        rt.Count++;
    }

    /// <summary>
    /// Ring size on the first point. At most one point is added a frame and each lives
    /// <see cref="Lifetime"/> seconds, so at the current frame rate the ring holds about
    /// Lifetime / DeltaTime + 1 points; short trails (bullets) then skip most of a fixed 64-point
    /// ring. Capped at 64, and the ring doubles if frames get shorter later.
    /// </summary>
    private const int FirstCapacityMax = 64;

    private int FirstCapacity()
    {
        const int Min = 4, Max = FirstCapacityMax;
        var dt = Engine.Time.DeltaTime;
        var frames = dt > 0 ? Lifetime / (double)dt : Max;
        if (double.IsNaN(frames)) return Max;
        return (int)Math.Clamp(Math.Ceiling(frames) + 2, Min, Max);
    }

    /// <summary>
    /// Makes the point ring now, at its largest first size, so that the trail's first points (a
    /// pooled bullet's first flight) make none at any frame rate; the points are the same either way.
    /// </summary>
    protected internal override void Prepare()
    {
        var rt = Rt;
        if (rt.Ring.Length < FirstCapacityMax) Grow(rt, FirstCapacityMax);
    }

    private static void Grow(Runtime rt, int capacity)
    {
        var bigger = new TrailPoint[capacity];
        for (var i = 0; i < rt.Count; i++) bigger[i] = rt.Ring[(rt.Start + i) % rt.Ring.Length];
        rt.Ring = bigger;
        rt.Start = 0;
    }
}

/// <summary>A line through two or more points (world space unless <see cref="UseWorldSpace"/> is off), with one width and colour; the window draws it.</summary>
public sealed class LineEffect : Component
{
    public List<Vector3> Points = [Vector3.Zero, Vector3.UnitZ];
    public float Width = 0.05f;
    public Color Color = Color.Red;
    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => Points.Count;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A line has two or more points.");
            while (Points.Count < value) Points.Add(Points[^1]);
            if (Points.Count > value) Points.RemoveRange(value, Points.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 point) => Points[index] = point;

    public Vector3 GetPosition(int index) => Points[index];

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? Points[index] : Transform.TransformPoint(Points[index]);
}
