namespace Engine;

/// <summary>
/// The main thread's queue of callbacks, drained once per frame by the frame loop.
/// Posts may come from any thread. A callback posted while a drain runs waits for the
/// next drain, so a callback that re-posts itself runs once per frame. An error raised by
/// a callback goes to the unhandled-error handler and the drain goes on.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _queue = new(64);
    private List<(SendOrPostCallback Callback, object? State)> _draining = new(64);
    private readonly Action<Exception> _onError;

    public MainThreadDispatcher(Action<Exception> onError) => _onError = onError;

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate) _queue.Add((d, state));
    }

    /// <summary>Runs synchronously when called on the main thread; otherwise posts and waits.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (SynchronizationContext.Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error != null) throw error;
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs every callback posted before this call; returns how many ran.</summary>
    public int Drain()
    {
        lock (_gate)
        {
            (_queue, _draining) = (_draining, _queue);
        }
        var count = _draining.Count;
        for (var i = 0; i < count; i++)
        {
            var (callback, state) = _draining[i];
            try { callback(state); }
            catch (Exception e) { _onError(e); }
        }
        _draining.Clear();
        return count;
    }
}
