using Engine;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>Waits on the engine's tweens as tasks.</summary>
public static class VexTaskUtils
{
    /// <summary>
    /// Resolves on the first poll at which the tween has completed or was killed. Cancelling
    /// the token kills the tween where it stands (without completing it) and rejects the task
    /// with a task-cancelled error.
    /// </summary>
    public static IBriskTask WaitCompleteAsync(ITween tween, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (token.IsCancellationRequested)
        {
            tween.Kill(false);
            return BriskTasksUtilitys.CanceledTask;
        }
        return new TweenWaitBriskTask(tween, token);
    }
}

/// <summary>
/// One object for a wait on a tween (every enemy shot makes one): asks the tween at creation and
/// then once per frame, re-posting a shared callback with itself as the state.
/// </summary>
internal sealed class TweenWaitBriskTask : BriskTask
{
    private static readonly SendOrPostCallback s_tick = static state => Tick((TweenWaitBriskTask)state!);

    // The task is rejected first, then the tween is killed, as a cancelled wait always did it.
    private static readonly Action<object?> s_cancel = static state =>
    {
        var t = (TweenWaitBriskTask)state!;
        t.TryCancel();
        t._tween.Kill(false);
    };

    private readonly ITween _tween;

    // Dropped when the wait ends: a long-lived token (a whole firing) would otherwise keep every
    // finished wait and kill its tween again when it is cancelled.
    private CancellationTokenRegistration _registration;

    internal TweenWaitBriskTask(ITween tween, CancellationToken token)
    {
        _tween = tween;
        if (token.CanBeCanceled) _registration = token.Register(s_cancel, this);
        Tick(this);
    }

    private static void Tick(TweenWaitBriskTask t)
    {
        if (t.Status != BriskTaskStatus.Pending) return;
        if (t._tween.IsActive && !t._tween.IsComplete)
        {
            EngineContext.Current.Dispatcher.Post(s_tick, t);
            return;
        }
        t._registration.Dispose();
        t.ResolveCore();
    }
}
