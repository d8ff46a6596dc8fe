using System.Numerics;

namespace Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    /// <summary>World position to <see cref="TweenAnimation.EndValue"/>.</summary>
    Move,
    /// <summary>Local position to <see cref="TweenAnimation.EndValue"/>.</summary>
    LocalMove,
    /// <summary>World rotation to the Euler angles <see cref="TweenAnimation.EndValue"/>, the shortest way.</summary>
    Rotate,
    /// <summary>Local rotation to the Euler angles <see cref="TweenAnimation.EndValue"/>, the shortest way.</summary>
    LocalRotate,
    /// <summary>Local scale to <see cref="TweenAnimation.EndValue"/>.</summary>
    Scale,
    /// <summary>Position shake: strength <see cref="TweenAnimation.EndValue"/>.X, vibrato 10, randomness 90, fading out.</summary>
    ShakePosition,
    /// <summary>Colour of the target's <see cref="ShapeRenderer"/> to <see cref="TweenAnimation.EndColor"/>.</summary>
    Color,
    /// <summary>Alpha of the target's <see cref="ShapeRenderer"/> colour to <see cref="TweenAnimation.EndAlpha"/>.</summary>
    Fade,
}

/// <summary>
/// A tween set up in the scene (type, target, end value, duration, ease, loops) and started with
/// <see cref="Play"/>, or by itself when the component starts if <see cref="AutoPlay"/> is on.
/// Playing while the tween runs does nothing; playing after it stopped starts a new tween from the
/// values the target has then. The target defaults to this component's own transform.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType Type = TweenAnimationType.Move;

    /// <summary>The transform animated; this object's own when none is set.</summary>
    public Transform? Target;

    public Vector3 EndValue;
    public Color EndColor = Color.White;
    public float EndAlpha;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Easing.Default;

    /// <summary>Loop count; -1 for endless.</summary>
    public int Loops = 1;

    public LoopType LoopType = LoopType.Restart;

    /// <summary>End value taken as a change from the start value.</summary>
    public bool Relative;

    /// <summary>Play when the component starts.</summary>
    public bool AutoPlay;

    // Held with its owner so a copy of this component does not take over the original's tween.
    private sealed record Played(TweenAnimation Owner, Tween Tween);
    private Played? _played;

    /// <summary>The tween of the latest play; none before the first.</summary>
    public Tween? Tween => _played is { } p && p.Owner == this ? p.Tween : null;

    public bool IsPlaying => Tween is { IsActive: true };

    protected internal override void Start()
    {
        if (AutoPlay) Play();
    }

    /// <summary>Starts the tween (see the class remarks) and answers it.</summary>
    public Tween Play()
    {
        if (Tween is { IsActive: true } running) return running;
        var target = Target ?? Transform;
        Tween made = Type switch
        {
            TweenAnimationType.Move => Rel(target.TweenPosition(EndValue, Duration)),
            TweenAnimationType.LocalMove => Rel(target.TweenLocalPosition(EndValue, Duration)),
            TweenAnimationType.Rotate => Rel(target.TweenRotation(EndValue, Duration)),
            TweenAnimationType.LocalRotate => Rel(target.TweenLocalRotation(EndValue, Duration)),
            TweenAnimationType.Scale => Rel(target.TweenLocalScale(EndValue, Duration)),
            TweenAnimationType.ShakePosition => target.ShakePosition(Duration, EndValue.X),
            TweenAnimationType.Color => Shape(target).TweenColor(EndColor, Duration),
            TweenAnimationType.Fade => Shape(target).TweenAlpha(EndAlpha, Duration),
            _ => throw new InvalidOperationException($"Unknown tween animation type {Type}."),
        };
        if (Type != TweenAnimationType.ShakePosition) made.SetEase(Ease);
        made.SetLoops(Loops, LoopType).SetDelay(Delay);
        _played = new Played(this, made);
        return made;
    }

    /// <summary>Stops the tween, jumping to its end first when <paramref name="complete"/> is set.</summary>
    public void Stop(bool complete = false) => Tween?.Kill(complete);

    protected internal override void OnDestroy() => Tween?.Kill();

    private Tweener<T> Rel<T>(Tweener<T> t) where T : struct => Relative ? t.SetRelative() : t;

    private static ShapeRenderer Shape(Transform target) =>
        target.GetComponent<ShapeRenderer>() ?? throw new InvalidOperationException($"Tween animation on '{target.Name}' animates a colour but the object has no ShapeRenderer.");
}
