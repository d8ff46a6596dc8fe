using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The task of the library. It moves once from <see cref="BriskTaskStatus.Pending"/> to
/// resolved or rejected; the status is set before any callback runs, and a callback that
/// raises stops the remaining ones and reaches the code that completed the task.
/// Code outside the library completes tasks through the completion sources.
/// </summary>
public class BriskTask : WaitCondition, IBriskTask
{
    // The whole state is one reference, so a plain task is the smallest object there is.
    // Pending: null, one callback entry, or a CallbackList; an entry is an Action (completion),
    // an Action<Exception> (failure) or a waiting task (both). Resolved: s_resolved. Rejected: the
    // kept error (see Rejection). Completing replaces the callbacks, which releases them.
    private object? _state;

    private static readonly object s_resolved = new();

    /// <summary>A pending task, completed later by the library or a completion source.</summary>
    public BriskTask() { }

    /// <summary>True while the task is pending, so frame-driven routines can wait on it.</summary>
    public sealed override bool keepWaiting => IsPending;

    /// <summary>Pending until the task completes, then Resolved or Rejected for good.</summary>
    public BriskTaskStatus Status
    {
        get
        {
            var state = _state;
            if (state == s_resolved) return BriskTaskStatus.Resolved;
            return Rejection.IsRejection(state) ? BriskTaskStatus.Rejected : BriskTaskStatus.Pending;
        }
    }

    /// <summary>The error the task was rejected with; null unless rejected.</summary>
    public Exception? Error
    {
        get
        {
            var state = _state;
            return Rejection.IsRejection(state) ? Rejection.FromState(state!).Error : null;
        }
    }

    internal bool IsResolved => _state == s_resolved;

    internal bool IsPending
    {
        get
        {
            var state = _state;
            return state != s_resolved && !Rejection.IsRejection(state);
        }
    }

    /// <summary>Runs the handler when the task resolves (at once if it has); never if it is rejected. Returns this task.</summary>
    public IBriskTask Done(Action completeHandler)
    {
        ArgumentNullException.ThrowIfNull(completeHandler);
        var state = _state;
        if (state == s_resolved) completeHandler();
        else if (!Rejection.IsRejection(state)) Append(completeHandler);
        return this;
    }

    /// <summary>Runs the handler with the error when the task is rejected (at once if it has). Returns this task.</summary>
    public IBriskTask Fail(Action<Exception> errorHandler)
    {
        ArgumentNullException.ThrowIfNull(errorHandler);
        var state = _state;
        if (Rejection.IsRejection(state)) errorHandler(Rejection.FromState(state!).Error);
        else if (state != s_resolved) Append(errorHandler);
        return this;
    }

    /// <summary>A continuation that, after this task resolves, follows the task the callback returns; an error skips the callback.</summary>
    public IBriskTask Then(Func<IBriskTask> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask(this, onResolved);
    }

    /// <summary>A valued continuation that, after this task resolves, follows the valued task the callback returns.</summary>
    public IBriskTask<T> Then<T>(Func<IBriskTask<T>> onResolved) =>
        new ContinuationTaskFromBriskTask<T>(this, onResolved, false);

    /// <summary>An absent action is treated as one that does nothing.</summary>
    public IBriskTask Then(Action onResolved) =>
        new ContinuationTaskFromBriskTask(this, onResolved ?? s_nothing);

    /// <summary>A continuation that, after a rejection, follows the task the callback returns; a resolution skips the callback.</summary>
    public IBriskTask Catch(Func<Exception, IBriskTask> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return new ContinuationTaskFromBriskTask(this, onCatch);
    }

    /// <summary>An absent action is treated as one that does nothing.</summary>
    public IBriskTask Catch(Action<Exception> onCatch) =>
        new ContinuationTaskFromBriskTask(this, onCatch ?? s_ignoreError);

    /// <summary>Raises the captured error again (same object, original stack) when rejected; nothing otherwise.</summary>
    public void ThrowIfError()
    {
        var state = _state;
        if (Rejection.IsRejection(state)) Rejection.FromState(state!).Throw();
    }

    /// <summary>Rejects a pending task with "Reject Task with dispose"; does nothing otherwise.</summary>
    public virtual void Dispose()
    {
        if (IsPending) RejectCore(Rejection.OfNew(new ObjectDisposedException("Reject Task with dispose")));
    }

    internal virtual void Resolve() => ResolveCore();

    internal virtual void Reject() => Reject(new TaskRejectedException("Task rejected without reason submission"));

    internal virtual void Reject(Exception ex) => RejectCore(ex);

    /// <summary>Rejects with a task-cancelled error when pending; does nothing otherwise.</summary>
    internal void TryCancel()
    {
        if (IsPending) RejectCore(Rejection.OfNew(new TaskCanceledException()));
    }

    /// <summary>
    /// Raises "Expect Task state: {expected} but was: {actual}" (invalid operation) unless the task is in <paramref name="expectedStatus"/>.
    /// </summary>
    protected void ValidateStatus(BriskTaskStatus expectedStatus)
    {
        var status = Status;
        if (status != expectedStatus)
            throw new InvalidOperationException($"Expect Task state: {expectedStatus} but was: {status}");
    }

    /// <summary>The resolving algorithm itself, for derived tasks whose <see cref="Resolve"/> refuses.</summary>
    internal void ResolveCore()
    {
        // The common states first, each found by one type test: no callback, one waiting task
        // (the chain's case), one action; the sealed type first, as its test is one comparison.
        var callbacks = _state;
        if (callbacks == null)
        {
            _state = s_resolved;
        }
        else if (callbacks is Action action)
        {
            _state = s_resolved;
            action();
        }
        else if (callbacks.GetType() == typeof(ContinuationTaskFromBriskTask))
        {
            // The continuation of a chain, called without the virtual step.
            _state = s_resolved;
            Unsafe.As<ContinuationTaskFromBriskTask>(callbacks).OnAwaitedResolved(this);
        }
        else if (callbacks.GetType() == typeof(PooledContinuation))
        {
            // The same for a chain of pooled tasks.
            _state = s_resolved;
            Unsafe.As<PooledContinuation>(callbacks).OnAwaitedResolved(this);
        }
        else if (callbacks is BriskTask waiter)
        {
            _state = s_resolved;
            waiter.OnAwaitedResolved(this);
        }
        else if (callbacks is CallbackList list)
        {
            _state = s_resolved;
            list.RunResolved(this);
        }
        else
        {
            if (callbacks == s_resolved || Rejection.IsRejection(callbacks)) ValidateStatus(BriskTaskStatus.Pending);
            // A lone failure callback, which resolving releases.
            _state = s_resolved;
        }
    }

    /// <summary>The rejecting algorithm itself, for derived tasks whose <see cref="Reject(Exception)"/> refuses.</summary>
    internal void RejectCore(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        // The status is checked there, before anything changes.
        RejectCore(Rejection.Of(ex));
    }

    /// <summary>
    /// Rejects with an error in the form a task keeps it, such as the one of the task this one
    /// follows: the same error object with the same record, without a capture of its own.
    /// </summary>
    internal void RejectCore(Rejection error)
    {
        var callbacks = _state;
        if (callbacks != null)
        {
            // A chain's continuation first: its exact type says the task is pending, so the
            // test for a kept error, which walks the type's bases, is not needed.
            var type = callbacks.GetType();
            if (type == typeof(ContinuationTaskFromBriskTask))
            {
                _state = error.Value;
                Unsafe.As<ContinuationTaskFromBriskTask>(callbacks).OnAwaitedRejected(this, error);
                return;
            }
            if (type == typeof(PooledContinuation))
            {
                _state = error.Value;
                Unsafe.As<PooledContinuation>(callbacks).OnAwaitedRejected(this, error);
                return;
            }
        }
        if (callbacks == s_resolved || Rejection.IsRejection(callbacks)) ValidateStatus(BriskTaskStatus.Pending);
        _state = error.Value;
        if (callbacks == null) return;
        if (callbacks is CallbackList list) list.RunRejected(this, error);
        else RunRejected(callbacks, this, error);
    }

    /// <summary>
    /// Called by a task this one waits on (through <see cref="AddListener"/>) when that task
    /// resolves. Tasks of the library that wait on others are their own callback entry: one
    /// entry hears both outcomes, so waiting costs no delegate. Plain tasks never wait.
    /// </summary>
    internal virtual void OnAwaitedResolved(IBriskTask task) => throw new NotSupportedException();

    /// <summary>
    /// Called when a task this one waits on is rejected; the captured error comes along, so a
    /// waiter rejected with the same error shares the capture.
    /// </summary>
    internal virtual void OnAwaitedRejected(IBriskTask task, Rejection error) => throw new NotSupportedException();

    /// <summary>
    /// Registers a waiting task for both outcomes in one entry (the same outcome as
    /// <see cref="Done"/> followed by <see cref="Fail"/>); it hears at once if this task has completed.
    /// </summary>
    internal void AddListener(BriskTask listener)
    {
        // The first waiter of a pending task is the common case; kept small so callers inline it.
        if (_state == null) _state = listener;
        else AddLaterListener(listener);
    }

    private void AddLaterListener(BriskTask listener)
    {
        var state = _state;
        if (state == s_resolved) listener.OnAwaitedResolved(this);
        else if (Rejection.IsRejection(state)) listener.OnAwaitedRejected(this, Rejection.FromState(state!));
        else Append(listener);
    }

    /// <summary>The kept error of a rejected task; false while pending or when resolved.</summary>
    internal bool TryGetRejection(out Rejection error)
    {
        var state = _state;
        error = Rejection.IsRejection(state) ? Rejection.FromState(state!) : default;
        return error.Value != null;
    }

    /// <summary>Makes a completed task pending again, with no callbacks: only for tasks taken back by a pool.</summary>
    internal void ResetForReuse() => _state = null;

    /// <summary>Registers an action that runs on either outcome (how foreign awaiters resume a procedure).</summary>
    internal void AddResumeAction(Action action)
    {
        if (IsPending) Append(new ResumeOnCompletion(action));
        else action();
    }

    /// <summary>Subscribes a listener to any task: cheaply to ours, through the public callbacks otherwise.</summary>
    internal static void Listen(IBriskTask task, BriskTask listener)
    {
        if (task is BriskTask brisk) brisk.AddListener(listener);
        else ListenForeign(task, listener);
    }

    // Apart, so that the closure is made only here and not on entry to Listen.
    private static void ListenForeign(IBriskTask task, BriskTask listener)
    {
        task.Done(() => listener.OnAwaitedResolved(task));
        task.Fail(error => listener.OnAwaitedRejected(task, Rejection.Of(error)));
    }

    private static readonly Action s_nothing = static () => { };
    private static readonly Action<Exception> s_ignoreError = static _ => { };

    private void Append(object entry)
    {
        var state = _state;
        if (state == null) _state = entry;
        else if (state is CallbackList list) list.Add(entry);
        else _state = new CallbackList(state, entry);
    }

    internal static void RunResolved(object entry, BriskTask task)
    {
        if (entry is Action action) action();
        else if (entry is not Action<Exception>) Unsafe.As<BriskTask>(entry).OnAwaitedResolved(task);
    }

    internal static void RunRejected(object entry, BriskTask task, Rejection error)
    {
        if (entry is Action<Exception> handler) handler(error.Error);
        else if (entry is not Action) Unsafe.As<BriskTask>(entry).OnAwaitedRejected(task, error);
    }
}
