using System.Numerics;

namespace Engine;

/// <summary>
/// A running change of some value over frame time, stepped by the engine's <see cref="TweenRunner"/>
/// once per frame in the tween phase. A tween starts moving in the frame after the one that made
/// it (a tween made between frames moves in the next frame), reads its start value on its first
/// step after the delay, and lands exactly on its end value in the step where its time is used up.
/// Defaults: <see cref="Easing.Default"/> (out-quad), one loop, no delay.
/// Loops: a count of -1 runs for ever; extra time of a step carries over into the next loop.
/// Callbacks run in this order: start (first step after the delay), step (after each step's
/// value is set), loop end (each loop), complete, kill (whenever the tween stops, completed or not).
/// A tween linked to an object (every transform tween is linked to its transform) is killed,
/// without completing, on the first step after that object is destroyed.
/// Tweens are not reused: a reference stays valid and keeps answering its final state. The
/// exceptions are a look-at tween handed back by its holder to
/// <see cref="TransformTweens.TweenLookAt(Transform, Vector3, float, Vector3, Tweener{Quaternion}?)"/>
/// and an integer tween handed back to <see cref="To(Func{int}, Action{int}, int, float, object?, Tweener{int}?)"/>.
/// </summary>
public abstract partial class Tween : ITween
{
    /// <summary>Time, in seconds, within which a loop counts as finished (absorbs float sums of fixed frame steps).</summary>
    internal const double EndTolerance = 1e-5;

    private enum State : byte { Active, Complete, Killed }

    private State _state;
    private bool _started;
    private double _elapsed;
    private float _delayLeft;
    private object? _link;

    internal TweenRunner? Runner;
    internal long AddedFrame;

    /// <summary>True while a runner's list holds the tween: from its start until the runner drops it after it stopped.</summary>
    internal bool Listed;

    internal Action? StartHandler, StepHandler, LoopHandler, CompleteHandler, KillHandler;

    protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is zero or more seconds.");
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    public Ease Ease { get; internal set; } = Easing.Default;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Seconds to wait before the first step.</summary>
    public float Delay { get => _delayLeft; internal set => _delayLeft = value; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds run in the current loop.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The object whose destruction kills this tween, if any.</summary>
    public object? Link { get => _link; internal set => _link = value; }

    public bool IsActive => _state == State.Active;

    public bool IsComplete => _state == State.Complete;

    /// <summary>True once the tween stopped without reaching its end.</summary>
    public bool IsKilled => _state == State.Killed;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// complete callback; for endless loops that is the end of the loop under way. A stopped tween ignores this.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Active) return;
        if (!complete)
        {
            _state = State.Killed;
            Invoke(KillHandler);
            return;
        }
        EnsureStarted();
        if (_state != State.Active) return; // a start callback may have killed it
        var loop = CompletedLoops;
        if (Loops > 0)
        {
            for (; loop < Loops - 1; loop++)
                if (LoopType == LoopType.Incremental) AdvanceLoop();
        }
        ApplySafely(EndFraction(loop));
        CompletedLoops = Loops > 0 ? Loops : CompletedLoops + 1;
        Finish();
    }

    internal bool LinkDestroyed => _link switch
    {
        null => false,
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Puts a stopped tween that no runner holds back to the state a factory makes it in.</summary>
    private protected void ResetToNew()
    {
        if (_state == State.Active || Listed) throw new InvalidOperationException("Only a stopped tween that no runner holds can start over.");
        _state = State.Active;
        _started = false;
        _elapsed = 0;
        _delayLeft = 0f;
        _link = null;
        Runner = null;
        AddedFrame = 0;
        StartHandler = StepHandler = LoopHandler = CompleteHandler = KillHandler = null;
        Ease = Easing.Default;
        Loops = 1;
        LoopType = LoopType.Restart;
        CompletedLoops = 0;
    }

    /// <summary>One frame's step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (_state != State.Active) return;
        if (LinkDestroyed)
        {
            _state = State.Killed;
            Invoke(KillHandler);
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > EndTolerance) return;
            dt = Math.Max(0f, -_delayLeft);
            _delayLeft = 0f;
        }
        EnsureStarted();
        if (_state != State.Active) return;

        _elapsed += dt;
        // A zero-length loop ends in the step that reaches it; endless zero-length loops end one per step.
        var crossed = false;
        while (_elapsed >= Duration - EndTolerance && !(crossed && Duration <= 0f))
        {
            crossed = true;
            var loop = CompletedLoops;
            CompletedLoops++;
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                if (!ApplySafely(EndFraction(loop))) return;
                Invoke(StepHandler);
                Invoke(LoopHandler);
                if (_state == State.Active) Finish();
                return;
            }
            _elapsed = Duration <= 0f ? 0 : Math.Max(0, _elapsed - Duration);
            if (LoopType == LoopType.Incremental) AdvanceLoop();
            Invoke(LoopHandler);
            if (_state != State.Active) return;
        }
        var t = Duration <= 0f ? 1f : (float)(_elapsed / Duration);
        if (!ApplySafely(Fraction(CompletedLoops, t))) return;
        Invoke(StepHandler);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        try { Begin(); }
        catch (Exception e)
        {
            Report(e);
            _state = State.Killed;
            return;
        }
        Invoke(StartHandler);
    }

    private void Finish()
    {
        _state = State.Complete;
        Invoke(CompleteHandler);
        Invoke(KillHandler);
    }

    /// <summary>Eased fraction for progress t (0..1) of the given loop, running backwards on odd yoyo loops.</summary>
    private float Fraction(int loop, float t)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return Easing.Evaluate(Ease, t);
    }

    private float EndFraction(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f;

    /// <summary>Sets the value; a failing setter is reported and kills the tween so it does not fail every frame.</summary>
    private bool ApplySafely(float easedFraction)
    {
        try
        {
            Apply(easedFraction);
            return true;
        }
        catch (Exception e)
        {
            Report(e);
            _state = State.Killed;
            Invoke(KillHandler);
            return false;
        }
    }

    private void Invoke(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Report(e); }
    }

    private void Report(Exception e)
    {
        var engine = Runner?.Engine ?? EngineContext.CurrentOrNull;
        if (engine != null) engine.ReportUnhandled(e);
        else throw e;
    }

    /// <summary>Reads the start state; runs once, on the first step after the delay (or on a completing kill).</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for an eased fraction of the current loop (0 = loop start, 1 = loop end; may overshoot).</summary>
    private protected abstract void Apply(float easedFraction);

    /// <summary>Moves start and end on by one loop's change (incremental loops).</summary>
    private protected abstract void AdvanceLoop();
}
