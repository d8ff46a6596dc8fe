using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// A fixed wait that one countdown loop awaits over and over (<c>await delay.Next()</c>). Like
/// the task library's delay it ends at the first frame's poll at or after the engine clock's
/// local now plus the period, and a cancelled token ends it at once with a task-cancelled error;
/// but the loop keeps this one object and registers on its token once, so a pause makes no
/// garbage where a new delay each time would make a task and a registration.
/// </summary>
internal sealed class RepeatingDelay : INotifyCompletion, IDisposable
{
    private static readonly SendOrPostCallback s_tick = static state => ((RepeatingDelay)state!).Tick();

    private readonly TimeSpan _period;
    private readonly CancellationToken _token;
    private readonly CancellationTokenRegistration _registration;
    private DateTime _endTime;
    private bool _pending;
    private Action? _continuation;

    public RepeatingDelay(TimeSpan period, CancellationToken token)
    {
        _period = period;
        _token = token;
        if (token.CanBeCanceled)
            _registration = token.Register(static state => ((RepeatingDelay)state!).Finish(), this);
    }

    /// <summary>Starts the next wait of one period from now; the wait before it must have ended.</summary>
    public RepeatingDelay Next()
    {
        if (_pending) throw new InvalidOperationException("The previous wait has not ended.");
        _continuation = null;
        if (_token.IsCancellationRequested) return this;
        _endTime = Time.LocalNow + _period;
        _pending = true;
        Tick();
        return this;
    }

    public RepeatingDelay GetAwaiter() => this;

    public bool IsCompleted => !_pending;

    public void OnCompleted(Action continuation)
    {
        if (!_pending)
        {
            continuation();
            return;
        }
        _continuation = continuation;
    }

    /// <summary>Raises the task-cancelled error when the token ended the wait.</summary>
    public void GetResult()
    {
        if (_token.IsCancellationRequested) throw new TaskCanceledException();
    }

    public void Dispose() => _registration.Dispose();

    // A cancelled wait's last poll may still come: it finds nothing pending, and a cancelled
    // token never starts another wait.
    private void Tick()
    {
        if (!_pending) return;
        if (Time.LocalNow >= _endTime) Finish();
        else EngineContext.Current.Dispatcher.Post(s_tick, this);
    }

    private void Finish()
    {
        if (!_pending) return;
        _pending = false;
        var continuation = _continuation;
        _continuation = null;
        continuation?.Invoke();
    }
}
