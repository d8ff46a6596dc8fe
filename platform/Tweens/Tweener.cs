using System.Numerics;

namespace Engine;

/// <summary>A tween of one value of type <typeparamref name="T"/> from a start (read on the first step, unless given) to an end.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private T _start, _end;
    private T _given;
    private bool _hasFrom;
    private T _from;

    private protected Tweener(T end, float duration) : base(duration)
    {
        _given = end;
        _end = end;
    }

    /// <summary>Starts over as a new tween to <paramref name="end"/> would (see <see cref="Tween.ResetToNew"/>).</summary>
    private protected void ResetToNew(T end)
    {
        ResetToNew();
        _start = default;
        _end = _given = end;
        _hasFrom = false;
        _from = default;
        IsRelative = false;
    }

    /// <summary>Value at the start of the current loop (read on the first step).</summary>
    public T StartValue => _start;

    /// <summary>Value at the end of the current loop.</summary>
    public T EndValue => _end;

    /// <summary>True when the end value is taken as a change from the start value.</summary>
    public bool IsRelative { get; internal set; }

    internal void SetFrom(T value)
    {
        _hasFrom = true;
        _from = value;
    }

    private protected sealed override void Begin()
    {
        _start = _hasFrom ? _from : Read();
        _end = IsRelative ? Plus(_start, _given) : ResolveEnd(_start, _given);
    }

    private protected sealed override void Apply(float easedFraction) => Write(Lerp(_start, _end, easedFraction));

    private protected sealed override void AdvanceLoop()
    {
        var change = Change(_start, _end);
        _start = _end;
        _end = Plus(_end, change);
    }

    /// <summary>End value of a tween whose end depends on where it starts (look-at); the given end otherwise.</summary>
    private protected virtual T ResolveEnd(T start, T given) => given;

    private protected abstract T Read();
    private protected abstract void Write(T value);
    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Change(T from, T to);
    private protected abstract T Plus(T value, T change);
}

/// <summary>Value arithmetic a tween needs; one struct per value type so stepping has no virtual or boxing cost.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Change(T from, T to);
    static abstract T Plus(T value, T change);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Change(float from, float to) => to - from;
    public static float Plus(float value, float change) => value + change;
}

/// <summary>Integers move through the rounded float value, so the end is reached exactly.</summary>
internal struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t) => t == 1f ? b : (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public static int Change(int from, int to) => to - from;
    public static int Plus(int value, int change) => value + change;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Change(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Plus(Vector2 value, Vector2 change) => value + change;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Change(Vector3 from, Vector3 to) => to - from;
    public static Vector3 Plus(Vector3 value, Vector3 change) => value + change;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Change(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Color Plus(Color value, Color change) => new(value.R + change.R, value.G + change.G, value.B + change.B, value.A + change.A);
}

/// <summary>Rotations take the shortest way (spherical interpolation); a change is the turn from one rotation to the other.</summary>
internal struct RotationMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    public static Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);
    public static Quaternion Plus(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);
}

/// <summary>Tweener whose arithmetic is given by <typeparamref name="TMath"/>.</summary>
internal abstract class MathTweener<T, TMath> : Tweener<T> where T : struct where TMath : struct, ITweenMath<T>
{
    protected MathTweener(T end, float duration) : base(end, duration) { }
    private protected sealed override T Lerp(T a, T b, float t) => TMath.Lerp(a, b, t);
    private protected sealed override T Change(T from, T to) => TMath.Change(from, to);
    private protected sealed override T Plus(T value, T change) => TMath.Plus(value, change);
}

/// <summary>A value read and written through a getter and a setter.</summary>
internal sealed class DelegateTweener<T, TMath> : MathTweener<T, TMath> where T : struct where TMath : struct, ITweenMath<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;

    public DelegateTweener(Func<T>? getter, Action<T> setter, T end, float duration) : base(end, duration)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    private protected override T Read() => _getter != null ? _getter() : default;
    private protected override void Write(T value) => _setter(value);

    /// <summary>Makes this stopped, unlisted tween of the same getter, setter and duration one that a new tween to <paramref name="end"/> would be; false if it is not such a tween.</summary>
    internal bool TryRestart(Func<T>? getter, Action<T> setter, T end, float duration)
    {
        if (_getter != getter || _setter != setter || IsActive || Listed || Duration != duration) return false;
        ResetToNew(end);
        return true;
    }
}

/// <summary>Only the alpha of a colour: the other channels are read again at every step, so other changes to them stand.</summary>
internal sealed class AlphaTweener : MathTweener<float, FloatMath>
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;

    public AlphaTweener(Func<Color> getter, Action<Color> setter, float end, float duration) : base(end, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    private protected override float Read() => _getter().A;
    private protected override void Write(float value) => _setter(_getter() with { A = value });
}

internal enum TransformProperty : byte { Position, LocalPosition, LocalScale }

internal sealed class TransformVectorTweener : MathTweener<Vector3, Vector3Math>
{
    private readonly Transform _transform;
    private readonly TransformProperty _property;

    public TransformVectorTweener(Transform transform, TransformProperty property, Vector3 end, float duration) : base(end, duration)
    {
        _transform = transform;
        _property = property;
        Link = transform;
    }

    private protected override Vector3 Read() => _property switch
    {
        TransformProperty.Position => _transform.Position,
        TransformProperty.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private protected override void Write(Vector3 value)
    {
        switch (_property)
        {
            case TransformProperty.Position: _transform.Position = value; break;
            case TransformProperty.LocalPosition: _transform.LocalPosition = value; break;
            default: _transform.LocalScale = value; break;
        }
    }
}

/// <summary>World or local rotation of a transform, the shortest way; with a look-at point the end is the rotation facing it, taken at the start.</summary>
internal sealed class TransformRotationTweener : MathTweener<Quaternion, RotationMath>
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly bool _lookAt;
    private Vector3 _point, _up;

    public TransformRotationTweener(Transform transform, bool local, Quaternion end, float duration) : base(Quaternion.Normalize(end), duration)
    {
        _transform = transform;
        _local = local;
        Link = transform;
    }

    public TransformRotationTweener(Transform transform, Vector3 point, Vector3 up, float duration) : base(Quaternion.Identity, duration)
    {
        _transform = transform;
        _lookAt = true;
        _point = point;
        _up = up;
        Link = transform;
    }

    /// <summary>Makes this stopped, unlisted look-at tween of <paramref name="transform"/> one that a new look-at would be; false if it is not such a tween.</summary>
    internal bool TryRestartLookAt(Transform transform, Vector3 point, Vector3 up, float duration)
    {
        if (!_lookAt || _transform != transform || IsActive || Listed || Duration != duration) return false;
        ResetToNew(Quaternion.Identity);
        _point = point;
        _up = up;
        Link = transform;
        return true;
    }

    private protected override Quaternion ResolveEnd(Quaternion start, Quaternion given)
    {
        if (!_lookAt) return given;
        var dir = _point - _transform.Position;
        return dir.LengthSquared() < 1e-12f ? start : MathUtil.LookRotation(dir, _up);
    }

    private protected override Quaternion Read() => _local ? _transform.LocalRotation : _transform.Rotation;

    private protected override void Write(Quaternion value)
    {
        if (_local) _transform.LocalRotation = value;
        else _transform.Rotation = value;
    }
}
