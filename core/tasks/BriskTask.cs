using System.Runtime.ExceptionServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The task of the library. It moves once from <see cref="BriskTaskStatus.Pending"/> to
/// resolved or rejected; the status is set before any callback runs, and a callback that
/// raises stops the remaining ones and reaches the code that completed the task.
/// Code outside the library completes tasks through the completion sources.
/// </summary>
public class BriskTask : WaitCondition, IBriskTask
{
    // Each list is null, one callback, or a List<object> of callbacks. A done entry is an
    // Action or a listener; a fail entry is an Action<Exception>, a listener, or an Action
    // that ignores the error (a resumed procedure).
    private object? _doneAction;
    private object? _failAction;
    private ExceptionDispatchInfo? _errorInfo;
    private BriskTaskStatus _status;

    public BriskTask() { }

    public sealed override bool keepWaiting => _status == BriskTaskStatus.Pending;

    public BriskTaskStatus Status => _status;

    public Exception? Error => _errorInfo?.SourceException;

    public IBriskTask Done(Action completeHandler)
    {
        ArgumentNullException.ThrowIfNull(completeHandler);
        if (_status == BriskTaskStatus.Pending) Append(ref _doneAction, completeHandler);
        else if (_status == BriskTaskStatus.Resolved) completeHandler();
        return this;
    }

    public IBriskTask Fail(Action<Exception> errorHandler)
    {
        ArgumentNullException.ThrowIfNull(errorHandler);
        if (_status == BriskTaskStatus.Pending) Append(ref _failAction, errorHandler);
        else if (_status == BriskTaskStatus.Rejected) errorHandler(_errorInfo!.SourceException);
        return this;
    }

    public IBriskTask Then(Func<IBriskTask> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask(this, onResolved, false);
    }

    public IBriskTask<T> Then<T>(Func<IBriskTask<T>> onResolved) =>
        new ContinuationTaskFromBriskTask<T>(this, onResolved, false);

    /// <summary>An absent action is treated as one that does nothing.</summary>
    public IBriskTask Then(Action onResolved) =>
        new ContinuationTaskFromBriskTask(this, (Delegate?)onResolved ?? s_nothing, false);

    public IBriskTask Catch(Func<Exception, IBriskTask> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return new ContinuationTaskFromBriskTask(this, onCatch, true);
    }

    /// <summary>An absent action is treated as one that does nothing.</summary>
    public IBriskTask Catch(Action<Exception> onCatch) =>
        new ContinuationTaskFromBriskTask(this, (Delegate?)onCatch ?? s_ignoreError, true);

    public void ThrowIfError()
    {
        if (_status == BriskTaskStatus.Rejected) _errorInfo!.Throw();
    }

    /// <summary>Rejects a pending task with "Reject Task with dispose"; does nothing otherwise.</summary>
    public virtual void Dispose()
    {
        if (_status == BriskTaskStatus.Pending) RejectCore(new ObjectDisposedException("Reject Task with dispose"));
    }

    internal virtual void Resolve() => ResolveCore();

    internal virtual void Reject() => Reject(new TaskRejectedException("Task rejected without reason submission"));

    internal virtual void Reject(Exception ex) => RejectCore(ex);

    /// <summary>Rejects with a task-cancelled error when pending; does nothing otherwise.</summary>
    internal void TryCancel()
    {
        if (_status == BriskTaskStatus.Pending) RejectCore(new TaskCanceledException());
    }

    protected void ValidateStatus(BriskTaskStatus expectedStatus)
    {
        if (_status != expectedStatus)
            throw new InvalidOperationException($"Expect Task state: {expectedStatus} but was: {_status}");
    }

    /// <summary>The resolving algorithm itself, for derived tasks whose <see cref="Resolve"/> refuses.</summary>
    internal void ResolveCore()
    {
        ValidateStatus(BriskTaskStatus.Pending);
        _status = BriskTaskStatus.Resolved;
        var callbacks = _doneAction;
        _doneAction = null;
        _failAction = null;
        if (callbacks == null) return;
        if (callbacks is List<object> list)
        {
            for (var i = 0; i < list.Count; i++) InvokeDone(list[i]);
        }
        else InvokeDone(callbacks);
    }

    /// <summary>The rejecting algorithm itself, for derived tasks whose <see cref="Reject(Exception)"/> refuses.</summary>
    internal void RejectCore(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        ValidateStatus(BriskTaskStatus.Pending);
        _status = BriskTaskStatus.Rejected;
        _errorInfo = ExceptionDispatchInfo.Capture(ex);
        var callbacks = _failAction;
        _doneAction = null;
        _failAction = null;
        if (callbacks == null) return;
        if (callbacks is List<object> list)
        {
            for (var i = 0; i < list.Count; i++) InvokeFail(list[i], ex);
        }
        else InvokeFail(callbacks, ex);
    }

    /// <summary>
    /// Registers a library waiter as a completion and a failure callback in one go (the same
    /// outcome as <see cref="Done"/> followed by <see cref="Fail"/>).
    /// </summary>
    internal void AddListener(ITaskCompletionListener listener)
    {
        switch (_status)
        {
            case BriskTaskStatus.Pending:
                Append(ref _doneAction, listener);
                Append(ref _failAction, listener);
                break;
            case BriskTaskStatus.Resolved:
                listener.OnTaskResolved();
                break;
            default:
                listener.OnTaskRejected(_errorInfo!.SourceException);
                break;
        }
    }

    /// <summary>Registers an action that runs on either outcome (how awaiters resume a procedure).</summary>
    internal void AddResumeAction(Action action)
    {
        if (_status == BriskTaskStatus.Pending)
        {
            Append(ref _doneAction, action);
            Append(ref _failAction, action);
        }
        else action();
    }

    /// <summary>Subscribes a listener to any task: cheaply to ours, through the public callbacks otherwise.</summary>
    internal static void Listen(IBriskTask task, ITaskCompletionListener listener)
    {
        if (task is BriskTask brisk) brisk.AddListener(listener);
        else
        {
            task.Done(listener.OnTaskResolved);
            task.Fail(listener.OnTaskRejected);
        }
    }

    private static readonly Action s_nothing = static () => { };
    private static readonly Action<Exception> s_ignoreError = static _ => { };

    private static void Append(ref object? slot, object callback)
    {
        if (slot == null) slot = callback;
        else if (slot is List<object> list) list.Add(callback);
        else slot = new List<object>(4) { slot, callback };
    }

    private static void InvokeDone(object callback)
    {
        if (callback is Action action) action();
        else ((ITaskCompletionListener)callback).OnTaskResolved();
    }

    private static void InvokeFail(object callback, Exception error)
    {
        switch (callback)
        {
            case Action<Exception> handler: handler(error); break;
            case Action resume: resume(); break;
            default: ((ITaskCompletionListener)callback).OnTaskRejected(error); break;
        }
    }
}
