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

/// <summary>Where a continuation is in its life.</summary>
internal enum ContinuationTaskState
{
    /// <summary>Waiting for the antecedent task.</summary>
    WaitFirstComplete = 0,

    /// <summary>Waiting for the task returned by the continuation callback.</summary>
    WaitSecondComplete = 1,

    /// <summary>Settled, or disposed.</summary>
    Completed = 2,
}

/// <summary>
/// The task <c>Then</c> and <c>Catch</c> return: it waits for its antecedent, runs its callback
/// on the matching outcome, then follows the task the callback returned. The callback is kept
/// in the form it was given (a task-returning or result-less function, with or without the
/// error), and its form tells a catch from a then; it is dropped as soon as it has run.
/// </summary>
internal sealed class ContinuationTaskFromBriskTask : BriskTask
{
    private object? _nextActionDelegate;
    private ContinuationTaskState _state;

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
        _nextActionDelegate = nextAction;
        _state = ContinuationTaskState.WaitFirstComplete;
        Listen(currentBriskTask, this);
    }

    /// <summary>The same for an antecedent of the library, as <c>Then</c> and <c>Catch</c> have it.</summary>
    internal ContinuationTaskFromBriskTask(BriskTask currentBriskTask, object nextAction)
    {
        _nextActionDelegate = nextAction;
        _state = ContinuationTaskState.WaitFirstComplete;
        currentBriskTask.AddListener(this);
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        CheckWaitingState();
        var next = _nextActionDelegate!;
        if (_state == ContinuationTaskState.WaitFirstComplete && !IsCatch(next))
        {
            InitNextTask(next, default);
            return;
        }
        SetCompleted();
        ResolveCore();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        CheckWaitingState();
        var next = _nextActionDelegate!;
        if (_state == ContinuationTaskState.WaitFirstComplete && IsCatch(next))
        {
            InitNextTask(next, error);
            return;
        }
        SetCompleted();
        RejectCore(error);
    }

    internal override void Resolve() => throw new InvalidOperationException("Impossible to resolve continuation task");

    /// <summary>
    /// Marks the continuation finished and rejects it if pending. Its handlers stay registered,
    /// so a later completion of the task it waited on raises inside that completion.
    /// </summary>
    public override void Dispose()
    {
        SetCompleted();
        base.Dispose();
    }

    internal static bool IsCatch(object callback)
    {
        if (callback is Action or Func<IBriskTask>) return false;
        if (callback is Action<Exception> or Func<Exception, IBriskTask>) return true;
        return Unsafe.As<IContinuationStep>(callback).FromCatch;
    }

    // The callback is released with the state change: it can never run again.
    private void SetCompleted()
    {
        _state = ContinuationTaskState.Completed;
        _nextActionDelegate = null;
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
                    SetCompleted();
                    ResolveCore();
                    return;
                case Action<Exception> a:
                    a(error.Error);
                    SetCompleted();
                    RejectCore(error);
                    return;
                case Func<IBriskTask> f: next = f(); break;
                case Func<Exception, IBriskTask> f: next = f(error.Error); break;
                default: next = Unsafe.As<IContinuationStep>(callback).Run(); break;
            }
            if (next == null)
            {
                SetCompleted();
                RejectCore(Rejection.OfNew(new NullReferenceException("Continuation callback returns null task!")));
                return;
            }
            _state = ContinuationTaskState.WaitSecondComplete;
            _nextActionDelegate = null;
            Listen(next, this);
        }
        catch (Exception e)
        {
            // A callback of this very continuation may raise after it has already settled
            // (it resolved inside the registration above); rejecting then would fail, so the
            // error goes on to the code that completed the task, as with any raising callback.
            if (!IsPending) throw;
            SetCompleted();
            RejectCore(Rejection.OfCaught(e));
        }
    }

    private void CheckWaitingState()
    {
        if (_state == ContinuationTaskState.Completed)
            throw new InvalidOperationException($"Cannot perform operation in {Status} status");
    }
}
