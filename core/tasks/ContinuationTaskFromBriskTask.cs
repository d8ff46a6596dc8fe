using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A continuation callback that is an object of the library rather than a delegate (the
/// valued continuation), so chaining through it needs no bound delegate.
/// </summary>
internal interface IContinuationStep
{
    /// <summary>True when the step runs on a rejection (a catch), false when on a resolution.</summary>
    bool FromCatch { get; }

    IBriskTask? Run();
}

/// <summary>
/// The task <c>Then</c> and <c>Catch</c> return: it waits for its antecedent, runs its callback
/// on the matching outcome, then follows the task the callback returned. The callback is kept
/// in the form it was given (a task-returning or result-less function, with or without the
/// error), and its form tells a catch from a then, so the continuation is two references: its
/// task state and one slot that holds the callback while it waits for the antecedent, a marker
/// while it follows the callback's task, and nothing once it has completed.
/// </summary>
internal sealed class ContinuationTaskFromBriskTask : BriskTask
{
    private static readonly object s_waitSecond = new();

    private object? _next;

    /// <param name="currentBriskTask">The antecedent.</param>
    /// <param name="nextAction">
    /// A <see cref="Func{IBriskTask}"/> or <see cref="Action"/> (then), a
    /// <c>Func&lt;Exception, IBriskTask&gt;</c> or <see cref="Action{Exception}"/> (catch), or an
    /// <see cref="IContinuationStep"/>. The result-less forms continue with the antecedent itself.
    /// </param>
    public ContinuationTaskFromBriskTask(IBriskTask currentBriskTask, object nextAction)
    {
        ArgumentNullException.ThrowIfNull(currentBriskTask);
        ArgumentNullException.ThrowIfNull(nextAction);
        _next = nextAction;
        Listen(currentBriskTask, this);
    }

    /// <summary>The same for an antecedent of the library, as <c>Then</c> and <c>Catch</c> have it.</summary>
    internal ContinuationTaskFromBriskTask(BriskTask currentBriskTask, object nextAction)
    {
        _next = nextAction;
        currentBriskTask.AddListener(this);
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        var next = CheckWaitingState();
        if (next == s_waitSecond || IsCatch(next))
        {
            _next = null;
            ResolveCore();
            return;
        }
        InitNextTask(next, default);
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        var next = CheckWaitingState();
        if (next == s_waitSecond || !IsCatch(next))
        {
            _next = null;
            RejectCore(error);
            return;
        }
        InitNextTask(next, error);
    }

    internal override void Resolve() => throw new InvalidOperationException("Impossible to resolve continuation task");

    /// <summary>
    /// Marks the continuation finished and rejects it if pending. Its handlers stay registered,
    /// so a later completion of the task it waited on raises inside that completion.
    /// </summary>
    public override void Dispose()
    {
        _next = null;
        base.Dispose();
    }

    private static bool IsCatch(object callback)
    {
        if (callback is Action or Func<IBriskTask>) return false;
        if (callback is Action<Exception> or Func<Exception, IBriskTask>) return true;
        return Unsafe.As<IContinuationStep>(callback).FromCatch;
    }

    private void InitNextTask(object callback, Rejection error)
    {
        try
        {
            IBriskTask? next;
            switch (callback)
            {
                // The result-less forms continue with the antecedent, which has just completed:
                // following it would settle this continuation at once, the same way, so it
                // settles here directly.
                case Action a:
                    a();
                    _next = null;
                    ResolveCore();
                    return;
                case Action<Exception> a:
                    a(error.Error);
                    _next = null;
                    RejectCore(error);
                    return;
                case Func<IBriskTask> f: next = f(); break;
                case Func<Exception, IBriskTask> f: next = f(error.Error); break;
                default: next = Unsafe.As<IContinuationStep>(callback).Run(); break;
            }
            if (next == null)
            {
                _next = null;
                RejectCore(Rejection.OfNew(new NullReferenceException("Continuation callback returns null task!")));
                return;
            }
            _next = s_waitSecond;
            Listen(next, this);
        }
        catch (Exception e)
        {
            // A callback of this very continuation may raise after it has already settled
            // (it resolved inside the registration above); rejecting then would fail, so the
            // error goes on to the code that completed the task, as with any raising callback.
            if (!IsPending) throw;
            _next = null;
            RejectCore(Rejection.OfCaught(e));
        }
    }

    private object CheckWaitingState() =>
        _next ?? throw new InvalidOperationException($"Cannot perform operation in {Status} status");
}
