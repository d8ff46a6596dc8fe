using System.Numerics;

namespace Engine;

public abstract partial class Tween
{
    // Factories for tweens of values reached through a getter and a setter. The optional target
    // (an object or component) links the tween so it dies with that object.

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Start(new DelegateTweener<float, FloatMath>(getter, setter, endValue, duration), target);

    /// <summary>An integer tween: the value runs as a float and is rounded at each step.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration, object? target = null) =>
        Start(new DelegateTweener<int, IntMath>(getter, setter, endValue, duration), target);

    /// <summary>
    /// As the other integer tween, made in <paramref name="reuse"/> when that is an integer tween of
    /// the same getter, setter and duration that has stopped and that the runner no longer holds: its
    /// holder gives it up, and it starts over exactly as a new one (settings and callbacks cleared,
    /// stepped after the tweens started before it). Otherwise a new tween is made.
    /// </summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration, object? target, Tweener<int>? reuse) =>
        reuse is DelegateTweener<int, IntMath> old && old.TryRestart(getter, setter, endValue, duration)
            ? Start(old, target)
            : To(getter, setter, endValue, duration, target);

    /// <summary>A 2D vector, e.g. a rectangle's anchored position.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Start(new DelegateTweener<Vector2, Vector2Math>(getter, setter, endValue, duration), target);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Start(new DelegateTweener<Vector3, Vector3Math>(getter, setter, endValue, duration), target);

    /// <summary>A colour, all four channels.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        Start(new DelegateTweener<Color, ColorMath>(getter, setter, endValue, duration), target);

    /// <summary>Only the alpha channel of a colour.</summary>
    public static Tweener<float> Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration, object? target = null) =>
        Start(new AlphaTweener(getter, setter, endAlpha, duration), target);

    /// <summary>A bare number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onStep"/> at every step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onStep, object? target = null)
    {
        var t = new DelegateTweener<float, FloatMath>(null, onStep, to, duration);
        t.SetFrom(from);
        return Start(t, target);
    }

    private static T Start<T>(T tween, object? target) where T : Tween
    {
        if (target != null) tween.Link = target;
        var runner = target switch
        {
            Component c => TweenRunner.Of(c),
            GameObject { Engine: { } e } => e.GetService<TweenRunner>(),
            _ => TweenRunner.Current,
        };
        return runner.Add(tween);
    }

    internal static T StartOn<T>(Transform transform, T tween) where T : Tween => TweenRunner.Of(transform).Add(tween);
}

/// <summary>Tweens of a transform's placement; each is linked to the transform and dies with its object.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tween.StartOn(transform, new TransformVectorTweener(transform, TransformProperty.Position, endValue, duration));

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tween.StartOn(transform, new TransformVectorTweener(transform, TransformProperty.LocalPosition, endValue, duration));

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 endValue, float duration) =>
        Tween.StartOn(transform, new TransformVectorTweener(transform, TransformProperty.LocalScale, endValue, duration));

    /// <summary>World rotation to the given Euler angles (degrees), the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        transform.TweenRotation(MathUtil.FromEulerDegrees(endEulerDegrees), duration);

    public static Tweener<Quaternion> TweenRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tween.StartOn(transform, new TransformRotationTweener(transform, false, endValue, duration));

    /// <summary>Local rotation to the given Euler angles (degrees), the shortest way.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        transform.TweenLocalRotation(MathUtil.FromEulerDegrees(endEulerDegrees), duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tween.StartOn(transform, new TransformRotationTweener(transform, true, endValue, duration));

    /// <summary>
    /// Turns to face <paramref name="point"/> (forward toward it, up leaning to <paramref name="worldUp"/>,
    /// default +Y), the shortest way. The facing rotation is taken when the tween starts.
    /// </summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform transform, Vector3 point, float duration, Vector3? worldUp = null) =>
        Tween.StartOn(transform, new TransformRotationTweener(transform, point, worldUp ?? Vector3.UnitY, duration));

    /// <summary>
    /// As the other look-at, made in <paramref name="reuse"/> when that is a look-at tween of this
    /// transform, of the same duration, that has stopped and that the runner no longer holds: its
    /// holder gives it up, and it starts over exactly as a new one (settings and callbacks cleared,
    /// stepped after the tweens started before it). Otherwise a new tween is made.
    /// </summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform transform, Vector3 point, float duration, Vector3 worldUp, Tweener<Quaternion>? reuse) =>
        reuse is TransformRotationTweener old && old.TryRestartLookAt(transform, point, worldUp, duration)
            ? Tween.StartOn(transform, old)
            : transform.TweenLookAt(point, duration, worldUp);

    /// <summary>Shakes the world position and brings it back (see <see cref="ShakeTween"/>).</summary>
    /// <param name="transform">The transform to shake.</param>
    /// <param name="duration">Length of the shake in seconds.</param>
    /// <param name="strength">Largest distance from the start point, in world units.</param>
    /// <param name="vibrato">Swings per second.</param>
    /// <param name="randomness">Largest turn, in degrees (0-180), of each swing's direction away from the straight swing back.</param>
    /// <param name="snapping">Round the position to whole units.</param>
    /// <param name="fadeOut">Shrink the swings to nothing over the shake.</param>
    public static ShakeTween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var runner = TweenRunner.Of(transform);
        return runner.Add(new ShakeTween(transform, duration, strength, vibrato, randomness, snapping, fadeOut, runner.Random));
    }

    /// <summary>Kills the tweens linked to this transform.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => TweenRunner.Of(transform).Kill(transform, complete);
}

/// <summary>Tweens of a shape's colour (linked to the shape).</summary>
public static class ShapeTweens
{
    public static Tweener<Color> TweenColor(this ShapeRenderer shape, Color endValue, float duration) =>
        Tween.To(() => shape.Color, c => shape.Color = c, endValue, duration, shape);

    public static Tweener<float> TweenAlpha(this ShapeRenderer shape, float endAlpha, float duration) =>
        Tween.Alpha(() => shape.Color, c => shape.Color = c, endAlpha, duration, shape);
}

/// <summary>Fluent settings for a tween just made. Change them before its first step.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Loop count (-1 for endless; 0 counts as 1) and what happens between loops.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are -1 (endless) or a count.");
        tween.Loops = count == 0 ? 1 : count;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Seconds of frame time to wait before the first step.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Links the tween to an object or component: it is killed (not completed) once that is destroyed.</summary>
    public static T LinkTo<T>(this T tween, object target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.Link = target;
        return tween;
    }

    /// <summary>Takes the end value as a change from the start value.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true) where TValue : struct
    {
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Starts from this value instead of the one read on the first step.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue start) where TValue : struct
    {
        tween.SetFrom(start);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action handler) where T : Tween
    {
        tween.StartHandler += handler;
        return tween;
    }

    /// <summary>Runs after each step's value was set.</summary>
    public static T OnStep<T>(this T tween, Action handler) where T : Tween
    {
        tween.StepHandler += handler;
        return tween;
    }

    /// <summary>Runs at the end of every loop, the last included.</summary>
    public static T OnLoopEnd<T>(this T tween, Action handler) where T : Tween
    {
        tween.LoopHandler += handler;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end, or is killed with completing.</summary>
    public static T OnComplete<T>(this T tween, Action handler) where T : Tween
    {
        tween.CompleteHandler += handler;
        return tween;
    }

    /// <summary>Runs once when the tween stops for any reason (after the complete callback).</summary>
    public static T OnKill<T>(this T tween, Action handler) where T : Tween
    {
        tween.KillHandler += handler;
        return tween;
    }
}
