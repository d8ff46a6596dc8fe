using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A handle to a pooled task: the garbage-free form of <see cref="IBriskTask"/> for work that
/// is waited on once. Its object comes from a pool and goes back to it as soon as its one
/// user (a <see cref="Then(Action)"/> or <see cref="Catch(Action{Exception})"/> continuation, an
/// <c>await</c>, <see cref="WhenAll(ReadOnlySpan{PooledBriskTask})"/>,
/// <see cref="WhenAny(ReadOnlySpan{PooledBriskTask})"/> or <see cref="Forget"/>) has heard its
/// outcome, so a chain, an awaited procedure or a join allocates nothing once the pools are warm.
/// <para>
/// Rules: use each handle once. A second use raises an <see cref="InvalidOperationException"/>,
/// and so does any use after the object went back to the pool: the handle holds the version of
/// the object it was made for, and the object's version moves on each time it is pooled, so a
/// stale handle is refused in every build, even when the object is in use again. A task that is
/// never used is not pooled; the collector takes it as it would any object. To wait on a task
/// more than once or keep it, take <see cref="AsTask"/>. Outcomes, callback order and errors are
/// those of <see cref="IBriskTask"/>; everything runs on the main thread.
/// </para>
/// <para>
/// The default value is a task that has resolved, like <see cref="Resolved"/>; it has no object,
/// so it can be used any number of times.
/// </para>
/// </summary>
[AsyncMethodBuilder(typeof(PooledBriskTaskMethodBuilder))]
[StructLayout(LayoutKind.Sequential)]
public readonly struct PooledBriskTask
{
    // First, so that the builders can read an awaiter's task as they read a kept task's awaiter.
    private readonly PooledTaskCore? _task;
    private readonly int _version;

    internal PooledBriskTask(PooledTaskCore task, int version)
    {
        _task = task;
        _version = version;
    }

    /// <summary>A task that has resolved; it has no object and can be used any number of times.</summary>
    public static PooledBriskTask Resolved => default;

    /// <summary>A pooled task rejected with <paramref name="error"/>; an argument-missing error when it is null.</summary>
    public static PooledBriskTask FromError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var task = PooledPlainTask.Rent();
        task.RejectCore(error);
        return new PooledBriskTask(task, task._version);
    }

    /// <summary>The task's status; reading it does not use the handle. A stale handle raises.</summary>
    public BriskTaskStatus Status
    {
        get
        {
            if (_task == null) return BriskTaskStatus.Resolved;
            _task.CheckVersion(_version);
            return _task.Status;
        }
    }

    /// <summary>
    /// A pooled continuation that runs <paramref name="onResolved"/> after this task resolves and
    /// then resolves; an error of this task skips the callback and rejects it with that error, and
    /// an error the callback raises rejects it. Uses this handle.
    /// </summary>
    public PooledBriskTask Then(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return PooledContinuation.Chain(this, onResolved, PooledCallbackKind.Action);
    }

    /// <summary>
    /// A pooled continuation that, after this task resolves, follows the pooled task the callback
    /// returns (which it uses); an error of this task skips the callback. Uses this handle.
    /// </summary>
    public PooledBriskTask Then(Func<PooledBriskTask> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return PooledContinuation.Chain(this, onResolved, PooledCallbackKind.Func);
    }

    /// <summary>
    /// A pooled continuation that observes a rejection without recovering: <paramref name="onCatch"/>
    /// runs with the error and the continuation is rejected with the same error; a resolution skips
    /// the callback and resolves it. Uses this handle.
    /// </summary>
    public PooledBriskTask Catch(Action<Exception> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return PooledContinuation.Chain(this, onCatch, PooledCallbackKind.CatchAction);
    }

    /// <summary>
    /// A pooled continuation that, after a rejection, follows the pooled task the callback makes
    /// from the error (return <see cref="Resolved"/> to recover); a resolution skips the callback
    /// and resolves it. Uses this handle.
    /// </summary>
    public PooledBriskTask Catch(Func<Exception, PooledBriskTask> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return PooledContinuation.Chain(this, onCatch, PooledCallbackKind.CatchFunc);
    }

    /// <summary>
    /// Gives up waiting: the task goes back to the pool when it completes (at once if it has), and
    /// an error it ends with is dropped. Uses this handle.
    /// </summary>
    public void Forget()
    {
        var task = TakeUse();
        if (task.IsResolved || !task.IsPending) task.Release();
        else task.AddListener(PooledForgetter.Instance);
    }

    /// <summary>
    /// A kept <see cref="IBriskTask"/> that completes as this task does, for waiting on it more than
    /// once or handing it to code that keeps tasks. It is a new object of its own. Uses this handle.
    /// </summary>
    public IBriskTask AsTask()
    {
        var awaited = TakeUse();
        var follower = new PooledFollower();
        awaited.AddListener(follower);
        return follower;
    }

    /// <summary>Lets an <c>async</c> procedure wait on this task. Uses this handle.</summary>
    public PooledBriskTaskAwaiter GetAwaiter() => new(TakeUse(), _task == null ? 0 : _version);

    /// <summary>As <see cref="WhenAll(CancellationStrategy, ReadOnlySpan{PooledBriskTask})"/> with the aggregate strategy.</summary>
    public static PooledBriskTask WhenAll(params ReadOnlySpan<PooledBriskTask> tasks) =>
        PooledWhenAll.Start(CancellationStrategy.Aggregate, tasks);

    /// <summary>
    /// A pooled all-of task: it completes when every task has, never early, resolved when all
    /// resolved and otherwise rejected as <c>BriskTasksUtilitys.WaitAll</c> is (an aggregate error,
    /// or a task-cancelled error as the strategy allows). Uses every handle given; when one of them
    /// cannot be used, none is and the error is raised. None given: resolved at once.
    /// </summary>
    public static PooledBriskTask WhenAll(CancellationStrategy strategy, params ReadOnlySpan<PooledBriskTask> tasks) =>
        PooledWhenAll.Start(strategy, tasks);

    /// <summary>
    /// A pooled first-of task: the first of the tasks to complete decides, resolved or rejected with
    /// its error; later completions are ignored. Unlike <c>BriskTasksUtilitys.WaitAny</c> it carries
    /// no value (the winner has gone back to its pool). Uses every handle given, as
    /// <see cref="WhenAll(ReadOnlySpan{PooledBriskTask})"/> does. None given: it never completes.
    /// </summary>
    public static PooledBriskTask WhenAny(params ReadOnlySpan<PooledBriskTask> tasks) => PooledWhenAny.Start(tasks);

    /// <summary>Raises the stale or used-twice error unless this handle can still be used.</summary>
    internal void CheckUsable() => _task?.CheckUnused(_version);

    /// <summary>Takes the handle's one use and gives the object to listen on (the shared resolved one for the default).</summary>
    internal PooledTaskCore TakeUse()
    {
        var task = _task;
        if (task == null) return PooledResolvedTask.Instance;
        task.Use(_version);
        return task;
    }
}

/// <summary>How an <c>async</c> procedure waits on a <see cref="PooledBriskTask"/>; the task goes back to its pool when the procedure resumes.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly struct PooledBriskTaskAwaiter : ICriticalNotifyCompletion, IBriskTaskAwaiter
{
    // First, so that the builders can read it as they read a kept task's awaiter.
    private readonly PooledTaskCore _task;
    private readonly int _version;

    internal PooledBriskTaskAwaiter(PooledTaskCore task, int version)
    {
        _task = task;
        _version = version;
    }

    /// <summary>True once the task has completed, so the procedure need not pause.</summary>
    public bool IsCompleted
    {
        get
        {
            _task.CheckVersion(_version);
            return !_task.IsPending;
        }
    }

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void OnCompleted(Action continuation)
    {
        _task.CheckVersion(_version);
        _task.AddResumeAction(continuation);
    }

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>
    /// Sends the task back to its pool and raises its error at the wait point when it was rejected.
    /// A second call, or a call before the task completed, raises an invalid-operation error.
    /// </summary>
    public void GetResult()
    {
        var task = _task;
        task.CheckVersion(_version);
        if (task.IsResolved)
        {
            task.Release();
            return;
        }
        if (task.IsPending) throw new InvalidOperationException("Cannot get result in pending status");
        var rejected = task.TryGetRejection(out var error);
        task.Release();
        if (rejected) error.Throw();
    }
}

/// <summary>
/// The completion source of a <see cref="PooledBriskTask"/>: a plain value, like
/// <see cref="UnsafeCompletionSource"/>, whose task comes from a pool. Complete it once; after the
/// task has gone back to the pool every member raises the stale-handle error. A default value
/// holds no task and raises the not-initialized error of <see cref="UnsafeCompletionSource"/>.
/// </summary>
public readonly struct PooledCompletionSource
{
    private readonly PooledTaskCore? _task;
    private readonly int _version;

    private PooledCompletionSource(PooledTaskCore task)
    {
        _task = task;
        _version = task._version;
    }

    /// <summary>A source with a pending task from the pool.</summary>
    public static PooledCompletionSource Create() => new(PooledPlainTask.Rent());

    /// <summary>The handle of the task; it may be read more than once, but the task has one user.</summary>
    public PooledBriskTask Task => new(Check(), _version);

    /// <summary>Resolves the task; "Expect Task state: ..." when it has completed.</summary>
    public void Resolve() => Check().ResolveCore();

    /// <summary>Rejects the task with <paramref name="ex"/>; an argument-missing error when it is null.</summary>
    public void SetError(Exception ex)
    {
        var task = Check();
        ArgumentNullException.ThrowIfNull(ex);
        task.RejectCore(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => Check().Reject();

    /// <summary>Rejects with a new task-cancelled error.</summary>
    public void CancelTask() => Check().Reject(new TaskCanceledException());

    private PooledTaskCore Check()
    {
        var task = _task ?? throw UnsafeSourceErrors.NotInitialized();
        task.CheckVersion(_version);
        return task;
    }
}

/// <summary>
/// Builds the task of an <c>async PooledBriskTask</c> procedure. A procedure that ends without
/// pausing gives the resolved default handle (or a pooled rejected task); one that pauses moves
/// its frame into a pooled box that is also its task, and the box goes back to its pool when the
/// procedure's user has heard it. Errors never reach the caller: they reject the task.
/// </summary>
public struct PooledBriskTaskMethodBuilder
{
    private PooledTaskCore? _task;

    /// <summary>Called by the compiler to start a procedure's builder.</summary>
    public static PooledBriskTaskMethodBuilder Create() => default;

    /// <summary>Runs the procedure's body up to its first pause.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not needed: the frame is moved into the pooled box at the first pause.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    /// <summary>The procedure's task: the default handle when it resolved without pausing.</summary>
    public PooledBriskTask Task => _task == null ? default : new PooledBriskTask(_task, _task._version);

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        Await(ref awaiter, ref stateMachine);

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        Await(ref awaiter, ref stateMachine);

    /// <summary>Resolves the procedure's task when the body ends.</summary>
    public void SetResult() => _task?.ResolveCore();

    /// <summary>Rejects the procedure's task with the error that escaped the body.</summary>
    public void SetException(Exception ex) => (_task ??= PooledPlainTask.Rent()).RejectCore(Rejection.OfCaught(ex));

    private void Await<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine machine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        if (_task is not PooledStateMachineBox<TStateMachine> box)
        {
            // The box goes where the awaited pooled task came from: no thread-local read.
            box = PooledStateMachineBox<TStateMachine>.Rent(typeof(TAwaiter) == typeof(PooledBriskTaskAwaiter)
                ? PooledHome.Of(Unsafe.As<TAwaiter, PooledTaskCore>(ref awaiter))
                : PooledHome.Current);
            _task = box;
            box.StateMachine = machine;
        }
        BriskTaskAwaiterExtenstions.Pause(ref awaiter, box);
    }
}

/// <summary>A paused pooled procedure's frame and task in one pooled object.</summary>
internal sealed class PooledStateMachineBox<TStateMachine> : PooledTaskCore, IResumable where TStateMachine : IAsyncStateMachine
{
    // Per frame type; the frame types of procedures are value types, so this is read as a constant.
    private static readonly int s_slot = PooledHome.NewBoxSlot();

    private Action? _resume;

    public TStateMachine StateMachine = default!;

    public static PooledStateMachineBox<TStateMachine> Rent(PooledHome home) =>
        Unsafe.As<PooledStateMachineBox<TStateMachine>>(home.TakeBox(s_slot)) ?? Make(home);

    private static PooledStateMachineBox<TStateMachine> Make(PooledHome home)
    {
        var box = new PooledStateMachineBox<TStateMachine> { _home = home };
        home.Adopt(s_slot, box);
        return box;
    }

    // Made once per box and kept with it through the pool, for awaiters that are not the library's own.
    Action IResumable.ResumeCallback => _resume ??= Resume;

    private void Resume() => StateMachine.MoveNext();

    internal override void OnAwaitedResolved(IBriskTask task) => StateMachine.MoveNext();

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => StateMachine.MoveNext();

    protected override void Recycle()
    {
        StateMachine = default!;
        _home!.PutBox(s_slot, this);
    }
}
