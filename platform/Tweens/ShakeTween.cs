using System.Numerics;

namespace Engine;

/// <summary>
/// Shakes a transform's position around where it was when the shake started and brings it back
/// there at the end of every loop. The loop is split into <c>vibrato × duration</c> legs (at least
/// one); each leg heads for a new offset of length <c>strength</c> (shrinking to nothing over the
/// loop with fade-out) whose direction turns away from the previous one by a random angle of up to
/// <c>randomness</c> degrees, mirrored so the shake swings back and forth; the last leg ends at the
/// start. Snapping rounds the shaken position to whole units. Shakes run linearly unless an ease is set.
/// Incremental loops simply shake again from the start point; a completing kill puts the transform back there.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly RandomSource _random;
    private Vector3 _origin;
    private Vector3 _fromOffset, _toOffset, _direction;
    private int _leg = -1;

    internal ShakeTween(Transform transform, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut, RandomSource random)
        : base(duration)
    {
        if (strength < 0) throw new ArgumentOutOfRangeException(nameof(strength), strength, "A shake's strength is zero or more.");
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake's vibrato is zero or more.");
        _transform = transform;
        _random = random;
        Strength = strength;
        Vibrato = vibrato;
        Randomness = Math.Clamp(randomness, 0f, 180f);
        Snapping = snapping;
        FadeOut = fadeOut;
        Legs = Math.Max(1, (int)MathF.Round(vibrato * duration));
        Link = transform;
        Ease = Ease.Linear;
    }

    public float Strength { get; }
    public int Vibrato { get; }
    public float Randomness { get; }
    public bool Snapping { get; }
    public bool FadeOut { get; }

    /// <summary>Number of legs in one loop.</summary>
    public int Legs { get; }

    /// <summary>The position the shake swings around and returns to.</summary>
    public Vector3 Origin => _origin;

    private protected override void Begin()
    {
        _origin = _transform.Position;
        _direction = RandomUnit();
        _leg = -1;
    }

    private protected override void Apply(float easedFraction)
    {
        var f = Math.Clamp(easedFraction, 0f, 1f);
        if (f >= 1f)
        {
            _leg = -1;
            Place(_origin);
            return;
        }
        var legPos = f * Legs;
        var leg = Math.Min((int)legPos, Legs - 1);
        if (leg < _leg) _leg = -1; // a new loop (or yoyo back): start the legs again
        while (_leg < leg) NextLeg();
        var offset = Vector3.Lerp(_fromOffset, _toOffset, legPos - leg);
        Place(_origin + offset);
    }

    private protected override void AdvanceLoop() { }

    private void NextLeg()
    {
        _leg++;
        _fromOffset = _leg == 0 ? Vector3.Zero : _toOffset;
        if (_leg == Legs - 1)
        {
            _toOffset = Vector3.Zero;
            return;
        }
        // Swing to the other side, turned by up to Randomness degrees.
        _direction = Turn(-_direction, _random.Value * Randomness);
        var size = FadeOut ? Strength * (1f - (float)_leg / Legs) : Strength;
        _toOffset = _direction * size;
    }

    private Vector3 Turn(Vector3 dir, float degrees)
    {
        var axis = Vector3.Cross(dir, RandomUnit());
        if (axis.LengthSquared() < 1e-8f) return dir;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad)));
    }

    private Vector3 RandomUnit()
    {
        for (var i = 0; i < 16; i++)
        {
            var v = new Vector3(_random.Value * 2 - 1, _random.Value * 2 - 1, _random.Value * 2 - 1);
            var len = v.LengthSquared();
            if (len is > 1e-4f and <= 1f) return v / MathF.Sqrt(len);
        }
        return Vector3.UnitX;
    }

    private void Place(Vector3 p)
    {
        if (Snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        _transform.Position = p;
    }
}
