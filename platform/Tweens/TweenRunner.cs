namespace Engine;

/// <summary>
/// The engine's tween stepper (<see cref="EngineContext.GetService{T}()"/>), run in
/// <see cref="FramePhase.Tweens"/>: after the update steps, before the dispatcher drain. It steps
/// every active tween by the frame's <see cref="FrameTime.DeltaTime"/>, in the order they were
/// started, and forgets the ones that stopped. Stepping allocates nothing.
/// </summary>
public sealed class TweenRunner : IEngineSystem
{
    private Tween[] _tweens = new Tween[64];
    private int _count;
    private bool _stepping;

    public TweenRunner(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    public FramePhase Phase => FramePhase.Tweens;

    /// <summary>Random source of shakes; replace it with a seeded one for repeatable shakes.</summary>
    public RandomSource Random { get; set; } = new(20260101);

    /// <summary>Tweens still running (or waiting on their delay).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>The runner of the current engine.</summary>
    public static TweenRunner Current => EngineContext.Current.GetService<TweenRunner>();

    internal static TweenRunner Of(Component c) => c.Engine.GetService<TweenRunner>();

    /// <summary>Starts running a tween made by one of the tween factories.</summary>
    internal T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        tween.Listed = true;
        tween.AddedFrame = Engine.Time.FrameCount;
        if (_count == _tweens.Length && !_stepping) Compact();
        if (_count == _tweens.Length) Array.Resize(ref _tweens, _tweens.Length * 2);
        _tweens[_count++] = tween;
        return tween;
    }

    public void Step(EngineContext engine)
    {
        var dt = engine.Time.DeltaTime;
        var frame = engine.Time.FrameCount;
        // Tweens started during this step land beyond n: they first move next frame.
        var n = _count;
        _stepping = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.AddedFrame == frame) continue;
                t.Step(dt);
            }
        }
        finally { _stepping = false; }
        Compact();
    }

    /// <summary>Kills every tween linked to <paramref name="target"/> (an object or component); answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Link, target))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every running tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _count; i++) _tweens[i].Kill(complete);
        if (!_stepping) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) _tweens[w++] = t;
            else t.Listed = false;
        }
        Array.Clear(_tweens, w, _count - w);
        _count = w;
    }
}
