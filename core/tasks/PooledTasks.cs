using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A task object that goes back to a pool once its one user has read its outcome. Handles
/// carry the version they were made for; going back to the pool moves it on, so
/// an old handle is refused even after the object has been handed out again.
/// </summary>
internal abstract class PooledTaskCore : BriskTask
{
    internal int _version;

    // A handle has chained, awaited, joined or forgotten this task: it has its one user.
    internal bool _used;

    internal PooledTaskCore? _nextFree;

    /// <summary>Refuses a handle made for an earlier use of this object.</summary>
    internal void CheckVersion(int version)
    {
        if (version != _version) throw PooledTaskErrors.Stale();
    }

    /// <summary>Takes the task's one use for a handle of <paramref name="version"/>.</summary>
    internal void Use(int version)
    {
        if (version != _version) throw PooledTaskErrors.Stale();
        if (_used) throw PooledTaskErrors.UsedTwice();
        _used = true;
    }

    /// <summary>
    /// Called by the user once it has read the outcome: the object goes back to its pool.
    /// Nothing may touch it afterwards.
    /// </summary>
    internal virtual void Release() => Recycle();

    /// <summary>Clears the task for its next use and moves the version on; the derived type then pools it.</summary>
    protected void ResetCore()
    {
        ResetForReuse();
        _version++;
        _used = false;
    }

    protected abstract void Recycle();
}

/// <summary>
/// The free objects of one pooled type, linked through <see cref="PooledTaskCore._nextFree"/>.
/// One pool per thread: tasks live on the main thread, but hosts in tests run side by side on
/// threads of their own, and a per-thread pool needs no lock.
/// </summary>
internal static class TaskPool<T> where T : PooledTaskCore, new()
{
    // Enough for the widest joins a frame makes; beyond it, released objects are left to the collector.
    private const int MaxFree = 1024;

    [ThreadStatic] private static PooledTaskCore? s_head;
    [ThreadStatic] private static int s_count;

    public static T Rent()
    {
        var head = s_head;
        if (head == null) return new T();
        s_head = head._nextFree;
        head._nextFree = null;
        s_count--;
        return Unsafe.As<T>(head);
    }

    public static void Return(T item)
    {
        if (s_count == MaxFree) return;
        item._nextFree = s_head;
        s_head = item;
        s_count++;
    }
}

internal static class PooledTaskErrors
{
    public static InvalidOperationException Stale() =>
        new("This pooled task handle is stale: its task has completed, been used and gone back to the pool. " +
            "Use a pooled task once, or keep an IBriskTask from AsTask() to wait on it more than once.");

    public static InvalidOperationException UsedTwice() =>
        new("This pooled task has already been chained, awaited, joined or forgotten; a pooled task has one user.");
}

/// <summary>The task of a pooled completion source, and of a procedure that failed before pausing.</summary>
internal sealed class PooledPlainTask : PooledTaskCore
{
    protected override void Recycle()
    {
        ResetCore();
        TaskPool<PooledPlainTask>.Return(this);
    }
}

/// <summary>
/// What a handle of no object stands for: a task that has resolved. Users hear it at once
/// and releasing it does nothing, so the default handle needs no special paths.
/// </summary>
internal sealed class PooledResolvedTask : PooledTaskCore
{
    public static readonly PooledResolvedTask Instance = Make();

    private static PooledResolvedTask Make()
    {
        var task = new PooledResolvedTask();
        task.ResolveCore();
        return task;
    }

    internal override void Release() { }

    protected override void Recycle() { }
}

/// <summary>The user of a forgotten pooled task: it sends the task back to the pool when it completes; errors are dropped.</summary>
internal sealed class PooledForgetter : BriskTask
{
    public static readonly PooledForgetter Instance = new();

    internal override void OnAwaitedResolved(IBriskTask task) => Unsafe.As<PooledTaskCore>(task).Release();

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => Unsafe.As<PooledTaskCore>(task).Release();
}

/// <summary>A kept task that follows a pooled one, for callers who wait on it more than once.</summary>
internal sealed class PooledFollower : BriskTask
{
    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        ResolveCore();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        RejectCore(error);
    }
}

/// <summary>The form of a pooled continuation's callback.</summary>
internal enum PooledCallbackKind : byte
{
    Action,
    Func,
    CatchAction,
    CatchFunc,
}

/// <summary>
/// The pooled form of <see cref="ContinuationTaskFromBriskTask"/>: the same states and
/// outcomes, with the antecedent and the callback's task sent back to their pools as soon as
/// it has heard them.
/// </summary>
internal sealed class PooledContinuation : PooledTaskCore
{
    private Delegate? _nextActionDelegate;
    private PooledCallbackKind _kind;
    private ContinuationTaskState _state;

    public static PooledBriskTask Chain(in PooledBriskTask antecedent, Delegate callback, PooledCallbackKind kind)
    {
        var awaited = antecedent.TakeUse();
        var continuation = TaskPool<PooledContinuation>.Rent();
        continuation._nextActionDelegate = callback;
        continuation._kind = kind;
        continuation._state = ContinuationTaskState.WaitFirstComplete;
        var handle = new PooledBriskTask(continuation, continuation._version);
        awaited.AddListener(continuation);
        return handle;
    }

    private bool FromCatch => _kind >= PooledCallbackKind.CatchAction;

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (_state == ContinuationTaskState.WaitFirstComplete && !FromCatch)
        {
            InitNextTask(default);
            return;
        }
        SetCompleted();
        ResolveCore();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (_state == ContinuationTaskState.WaitFirstComplete && FromCatch)
        {
            InitNextTask(error);
            return;
        }
        SetCompleted();
        RejectCore(error);
    }

    private void SetCompleted()
    {
        _state = ContinuationTaskState.Completed;
        _nextActionDelegate = null;
    }

    private void InitNextTask(Rejection error)
    {
        try
        {
            PooledBriskTask next;
            var callback = _nextActionDelegate!;
            switch (_kind)
            {
                // As with kept continuations, the result-less forms settle as the antecedent did.
                case PooledCallbackKind.Action:
                    Unsafe.As<Action>(callback)();
                    SetCompleted();
                    ResolveCore();
                    return;
                case PooledCallbackKind.CatchAction:
                    Unsafe.As<Action<Exception>>(callback)(error.Error);
                    SetCompleted();
                    RejectCore(error);
                    return;
                case PooledCallbackKind.Func:
                    next = Unsafe.As<Func<PooledBriskTask>>(callback)();
                    break;
                default:
                    next = Unsafe.As<Func<Exception, PooledBriskTask>>(callback)(error.Error);
                    break;
            }
            _state = ContinuationTaskState.WaitSecondComplete;
            _nextActionDelegate = null;
            next.TakeUse().AddListener(this);
        }
        catch (Exception e)
        {
            // As with kept continuations: a raise after this one settled goes on to the completing code.
            if (!IsPending) throw;
            SetCompleted();
            RejectCore(Rejection.OfCaught(e));
        }
    }

    protected override void Recycle()
    {
        ResetCore();
        _nextActionDelegate = null;
        TaskPool<PooledContinuation>.Return(this);
    }
}

/// <summary>The pooled all-of task: the outcomes of <see cref="WhenAllBriskTask"/>, its inputs pooled as they complete.</summary>
internal sealed class PooledWhenAll : PooledTaskCore
{
    private object? _error;
    private bool _allFailed;
    private int _waitingCount;
    private CancellationStrategy _strategy;

    public static PooledBriskTask Start(CancellationStrategy strategy, ReadOnlySpan<PooledBriskTask> tasks)
    {
        // Every handle is checked before any is used, so a bad one leaves the others untouched.
        foreach (var task in tasks) task.CheckUsable();
        var all = TaskPool<PooledWhenAll>.Rent();
        all._strategy = strategy;
        all._waitingCount = 1 + tasks.Length;
        all._allFailed = true;
        var handle = new PooledBriskTask(all, all._version);
        foreach (var task in tasks) task.TakeUse().AddListener(all);
        all.CheckCompletion();
        return handle;
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        _allFailed = false;
        CheckCompletion();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        AllOfErrors.Record(ref _error, error.Error);
        CheckCompletion();
    }

    private void CheckCompletion()
    {
        if (--_waitingCount != 0) return;
        var error = _error;
        _error = null;
        if (error == null) ResolveCore();
        else RejectCore(AllOfErrors.Outcome(error, AllOfErrors.CanAggregate(_strategy, _allFailed)));
    }

    protected override void Recycle()
    {
        ResetCore();
        _error = null;
        TaskPool<PooledWhenAll>.Return(this);
    }
}

/// <summary>
/// The pooled first-of task: the first input to complete decides, either way. It is pooled
/// only once its user has read it and every input has completed, as late inputs still call it.
/// </summary>
internal sealed class PooledWhenAny : PooledTaskCore
{
    private int _inputsLeft;
    private bool _released;

    public static PooledBriskTask Start(ReadOnlySpan<PooledBriskTask> tasks)
    {
        foreach (var task in tasks) task.CheckUsable();
        var any = TaskPool<PooledWhenAny>.Rent();
        any._inputsLeft = tasks.Length;
        var handle = new PooledBriskTask(any, any._version);
        foreach (var task in tasks) task.TakeUse().AddListener(any);
        return handle;
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        _inputsLeft--;
        if (IsPending) ResolveCore();
        else if (_inputsLeft == 0 && _released) Recycle();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        _inputsLeft--;
        if (IsPending) RejectCore(error);
        else if (_inputsLeft == 0 && _released) Recycle();
    }

    internal override void Release()
    {
        if (_inputsLeft == 0) Recycle();
        else _released = true;
    }

    protected override void Recycle()
    {
        ResetCore();
        _released = false;
        TaskPool<PooledWhenAny>.Return(this);
    }
}
