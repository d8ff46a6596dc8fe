using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The waits of one loop (a shooter's firing, a countdown's refresh) in one object: the loop waits
/// on one thing at a time, so the same awaiter serves its every delay and tween wait instead of a
/// new task for each. Each wait behaves as the library's delay and tween wait do: polled once when
/// it begins and then once a frame through the dispatcher, resuming the loop inside the poll that
/// finds it over, and a cancelled token resumes it at once with a task-cancelled error. Only the
/// loop that made it ever sees it.
/// </summary>
internal sealed class LoopWaits : ICriticalNotifyCompletion
{
    private static readonly SendOrPostCallback s_tick = static state => ((LoopWaits)state!).Tick();
    private static readonly Action<object?> s_cancel = static state => ((LoopWaits)state!).Cancel();

    private bool _pending;
    private bool _cancelled;
    private DateTime _end;
    private long _frame = -1;
    private ITween? _tween;
    private Action? _continuation;
    private CancellationTokenRegistration _registration;

    /// <summary>
    /// Waits until the first frame's poll at or after now plus <paramref name="time"/> on the
    /// engine's local clock (zero is over at once).
    /// </summary>
    public LoopWaits Delay(TimeSpan time, CancellationToken token = default)
    {
        if (time < TimeSpan.Zero) throw new ArgumentException("Time can not be negative", nameof(time));
        if (token.IsCancellationRequested) return Cancelled();
        var now = LocalNow();
        _end = time >= DateTime.MaxValue - now ? DateTime.MaxValue : now + time;
        _tween = null;
        _frame = -1;
        return Begin(token);
    }

    /// <summary>Waits until a later frame than this one: what a loop that found nothing to wait for does.</summary>
    public LoopWaits NextFrame(CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Cancelled();
        _end = DateTime.MinValue;
        _tween = null;
        _frame = EngineContext.Current.Time.FrameCount;
        return Begin(token);
    }

    /// <summary>
    /// Waits until the tween has completed or was killed; a cancelled token kills the tween where
    /// it stands (after resuming the loop with the error).
    /// </summary>
    public LoopWaits Tween(ITween tween, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (token.IsCancellationRequested)
        {
            tween.Kill(false);
            return Cancelled();
        }
        _tween = tween;
        _frame = -1;
        return Begin(token);
    }

    /// <summary>Nothing to wait for: over at once, whatever the token says (a completed step).</summary>
    public LoopWaits None()
    {
        if (_pending) throw new InvalidOperationException("A loop waits on one thing at a time.");
        _cancelled = false;
        return this;
    }

    private LoopWaits Begin(CancellationToken token)
    {
        if (_pending) throw new InvalidOperationException("A loop waits on one thing at a time.");
        _pending = true;
        _cancelled = false;
        _continuation = null;
        _registration = token.CanBeCanceled ? token.Register(s_cancel, this) : default;
        Tick();
        return this;
    }

    private LoopWaits Cancelled()
    {
        _pending = false;
        _cancelled = true;
        return this;
    }

    private static DateTime LocalNow() => EngineContext.Current.Clock.GetLocalNow().DateTime;

    private bool IsOver => _tween is { } tween ? !tween.IsActive || tween.IsComplete
        : _frame >= 0 ? EngineContext.Current.Time.FrameCount > _frame
        : LocalNow() >= _end;

    private void Tick()
    {
        if (!_pending) return;
        if (!IsOver)
        {
            EngineContext.Current.Dispatcher.Post(s_tick, this);
            return;
        }
        _registration.Dispose();
        _pending = false;
        Resume();
    }

    private void Cancel()
    {
        if (!_pending) return;
        _pending = false;
        _cancelled = true;
        var tween = _tween;
        Resume();
        tween?.Kill(false);
    }

    private void Resume()
    {
        var continuation = _continuation;
        _continuation = null;
        continuation?.Invoke();
    }

    public LoopWaits GetAwaiter() => this;

    public bool IsCompleted => !_pending;

    public void GetResult()
    {
        if (_cancelled) throw new TaskCanceledException();
    }

    public void OnCompleted(Action continuation) => _continuation = continuation;

    public void UnsafeOnCompleted(Action continuation) => _continuation = continuation;
}
