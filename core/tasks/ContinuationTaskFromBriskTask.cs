namespace Halvorn.GameCore.BriskTasks;

internal enum ContinuationTaskState
{
    WaitFirstComplete = 0,
    WaitSecondComplete = 1,
    Completed = 2,
}

/// <summary>
/// The task <c>Then</c> and <c>Catch</c> return: it waits for its antecedent, runs its callback
/// on the matching outcome, then follows the task the callback returned. The callback is kept
/// in the form it was given (a task-returning or result-less function, with or without the
/// error) so that chaining needs no wrapper closures; the observable steps are the same.
/// </summary>
internal sealed class ContinuationTaskFromBriskTask : BriskTask, ITaskCompletionListener
{
    public readonly bool FromCatch;
    private Delegate? _nextActionDelegate;
    private IBriskTask? _antecedent;
    private ContinuationTaskState _state;

    public ContinuationTaskFromBriskTask(IBriskTask currentBriskTask, Delegate nextAction, bool fromCatch)
    {
        ArgumentNullException.ThrowIfNull(currentBriskTask);
        ArgumentNullException.ThrowIfNull(nextAction);
        FromCatch = fromCatch;
        _nextActionDelegate = nextAction;
        _antecedent = currentBriskTask;
        _state = ContinuationTaskState.WaitFirstComplete;
        Listen(currentBriskTask, this);
    }

    void ITaskCompletionListener.OnTaskResolved() => HandleTaskCompleted();

    void ITaskCompletionListener.OnTaskRejected(Exception error) => HandleTaskFailed(error);

    internal override void Resolve() => throw new InvalidOperationException("Impossible to resolve continuation task");

    /// <summary>
    /// Marks the continuation finished and rejects it if pending. Its handlers stay registered,
    /// so a later completion of the task it waited on raises inside that completion.
    /// </summary>
    public override void Dispose()
    {
        _state = ContinuationTaskState.Completed;
        base.Dispose();
    }

    private void HandleTaskCompleted()
    {
        CheckWaitingState();
        if (_state == ContinuationTaskState.WaitFirstComplete && !FromCatch)
        {
            InitNextTask();
            return;
        }
        _state = ContinuationTaskState.Completed;
        Release();
        ResolveCore();
    }

    private void HandleTaskFailed(Exception exception)
    {
        CheckWaitingState();
        if (_state == ContinuationTaskState.WaitFirstComplete && FromCatch)
        {
            InitNextTask();
            return;
        }
        _state = ContinuationTaskState.Completed;
        Release();
        RejectCore(exception);
    }

    private void InitNextTask()
    {
        try
        {
            var antecedent = _antecedent!;
            IBriskTask? next;
            switch (_nextActionDelegate)
            {
                case Func<IBriskTask> f: next = f(); break;
                case Func<Exception, IBriskTask> f: next = f(antecedent.Error!); break;
                case Action a: a(); next = antecedent; break;
                case Action<Exception> a: a(antecedent.Error!); next = antecedent; break;
                default: throw new InvalidOperationException("Unsupported continuation callback");
            }
            Release();
            if (next == null)
            {
                _state = ContinuationTaskState.Completed;
                RejectCore(new NullReferenceException("Continuation callback returns null task!"));
                return;
            }
            _state = ContinuationTaskState.WaitSecondComplete;
            Listen(next, this);
        }
        catch (Exception e)
        {
            // A callback of this very continuation may raise after it has already settled
            // (it resolved inside the registration above); rejecting then would fail, so the
            // error goes on to the code that completed the task, as with any raising callback.
            if (Status != BriskTaskStatus.Pending) throw;
            _state = ContinuationTaskState.Completed;
            Release();
            RejectCore(e);
        }
    }

    private void CheckWaitingState()
    {
        if (_state == ContinuationTaskState.Completed)
            throw new InvalidOperationException($"Cannot perform operation in {Status} status");
    }

    private void Release()
    {
        _nextActionDelegate = null;
        _antecedent = null;
    }
}
