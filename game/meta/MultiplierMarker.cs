using System.Numerics;
using Engine;

/// <summary>
/// A marker that sweeps to and fro over a bar of multiplier zones (x2 at the ends, x3, x4 in the
/// middle) and stops where the player taps: the zone under it is the factor the reward is
/// multiplied by. It runs in real time from <see cref="Sweep"/>; each crossing into another zone
/// tells <see cref="FactorChanged"/>.
/// </summary>
public sealed class MultiplierMarker : Component
{
    /// <summary>The zones from the bar's left end: where each ends (a share of the bar) and its factor.</summary>
    public static readonly (float End, int Factor)[] Zones = [(0.3f, 2), (0.42f, 3), (0.58f, 4), (0.7f, 3), (1f, 2)];

    /// <summary>Seconds the marker takes from one end of the bar to the other.</summary>
    public const float SweepSeconds = 0.9f;

    internal RectTransform? _bar;
    internal RectTransform? _marker;

    private float _age;
    private bool _running;

    public event Action<int>? FactorChanged;

    /// <summary>Where the marker is on the bar, 0 at the left end to 1 at the right.</summary>
    public float Position { get; private set; }

    public int Factor => FactorAt(Position);

    public bool Running => _running;

    /// <summary>Where the marker stands <paramref name="seconds"/> after a sweep starts: from the left end to the right, back, and again.</summary>
    public static float PositionAt(float seconds)
    {
        var k = seconds / SweepSeconds % 2f;
        return k <= 1 ? k : 2 - k;
    }

    public static int FactorAt(float position)
    {
        foreach (var (end, factor) in Zones)
            if (position <= end) return factor;
        return Zones[^1].Factor;
    }

    /// <summary>Starts the marker from the bar's left end.</summary>
    public void Sweep()
    {
        _age = 0;
        _running = true;
        Move(0);
        FactorChanged?.Invoke(Factor);
    }

    /// <summary>Stops the marker where it is and answers the factor under it.</summary>
    public int Stop()
    {
        _running = false;
        return Factor;
    }

    protected override void Update()
    {
        if (!_running) return;
        _age += Engine.Time.UnscaledDeltaTime;
        var before = Factor;
        Move(PositionAt(_age));
        if (Factor != before) FactorChanged?.Invoke(Factor);
    }

    private void Move(float position)
    {
        Position = position;
        if (_bar == null || _marker == null) return;
        var width = _bar.Rect.Size.X;
        _marker.AnchoredPosition = new Vector2((position - 0.5f) * width, _marker.AnchoredPosition.Y);
    }
}
