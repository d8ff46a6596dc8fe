using Engine;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A delay polled through the main thread's dispatcher once per frame. Its end is a local
/// date and time read from the engine's clock, so moving the device clock (or its time zone)
/// moves the end; no poll runs while the frame loop does not, and the first poll afterwards
/// resolves it if the end has passed. Each poll re-posts a shared callback with this task as
/// its state, so polling allocates nothing.
/// </summary>
internal sealed class DelayBriskTask : BriskTask
{
    private static readonly SendOrPostCallback s_tick = static state => Tick((DelayBriskTask)state!);

    private readonly DateTime _endTime;

    // Dropped when the delay ends: a long-lived token (a whole firing) would otherwise hold every
    // finished delay, and run all their cancellations, until it is cancelled.
    private CancellationTokenRegistration _registration;

    internal DelayBriskTask(TimeSpan time, CancellationToken token)
    {
        var now = LocalNow();
        _endTime = time >= DateTime.MaxValue - now ? DateTime.MaxValue : now + time;
        if (token.CanBeCanceled) _registration = token.Register(BriskTasksUtilitys.CancelCallback, this);
        Tick(this);
    }

    internal static DateTime LocalNow() => EngineContext.Current.Clock.GetLocalNow().DateTime;

    internal static void Tick(DelayBriskTask t)
    {
        if (t.Status != BriskTaskStatus.Pending) return;
        if (LocalNow() >= t._endTime)
        {
            t._registration.Dispose();
            t.ResolveCore();
        }
        else EngineContext.Current.Dispatcher.Post(s_tick, t);
    }
}

/// <summary>Waits while a condition holds, asking it once at creation and then once per frame.</summary>
internal sealed class WaitWhileBriskTask : BriskTask
{
    private static readonly SendOrPostCallback s_tick = static state => Tick((WaitWhileBriskTask)state!);

    private readonly Func<bool> _condition;

    // Dropped when the wait ends, as a delay's is.
    private CancellationTokenRegistration _registration;

    internal WaitWhileBriskTask(Func<bool> condition, CancellationToken token)
    {
        _condition = condition;
        if (token.CanBeCanceled) _registration = token.Register(BriskTasksUtilitys.CancelCallback, this);
        Tick(this);
    }

    internal static void Tick(WaitWhileBriskTask t)
    {
        if (t.Status != BriskTaskStatus.Pending) return;
        bool keepOn;
        try
        {
            keepOn = t._condition();
            // The condition may have cancelled this very wait (say, by hiding the screen that
            // owns the token); resolving or re-polling a rejected task would raise in the poll.
            if (t.Status != BriskTaskStatus.Pending) return;
            if (keepOn) EngineContext.Current.Dispatcher.Post(s_tick, t);
        }
        catch (Exception e)
        {
            // The condition may have cancelled the task itself; only a pending task takes the error.
            if (t.Status == BriskTaskStatus.Pending)
            {
                t._registration.Dispose();
                t.RejectCore(e);
            }
            return;
        }
        // Outside the guard: an error of a completion callback belongs to whoever polled.
        if (!keepOn)
        {
            t._registration.Dispose();
            t.ResolveCore();
        }
    }
}
