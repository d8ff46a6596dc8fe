using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// Builds the task of an <c>async IBriskTask</c> procedure. The first segment runs inside the
/// call; a procedure that never has to pause ends with a plain task made by
/// <see cref="SetResult"/>/<see cref="SetException"/>, one that pauses moves its frame into an
/// <see cref="BriskTaskMethodBuilder{T}.AsyncStateMachineTask{TStateMachine}"/>, which is then
/// also the procedure's task. Errors never reach the caller: they reject the task.
/// </summary>
public struct BriskTaskMethodBuilder
{
    /// <summary>The empty value of a plain procedure's task.</summary>
    public readonly struct VoidResult
    {
    }

    private BriskTask<VoidResult>? _task;

    /// <summary>Called by the compiler to start a procedure's builder.</summary>
    public static BriskTaskMethodBuilder Create() => default;

    /// <summary>Runs the procedure's body up to its first pause.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not needed: the frame is moved into the state-machine task at the first pause.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    /// <summary>The procedure's task (made on first use when the body has not ended yet).</summary>
    public IBriskTask Task => _task ??= new BriskTask<VoidResult>();

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes (see the valued builder).</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        BriskTaskMethodBuilder<VoidResult>.AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes (see the valued builder).</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        BriskTaskMethodBuilder<VoidResult>.AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Resolves the procedure's task when the body ends.</summary>
    public void SetResult() => (_task ??= new BriskTask<VoidResult>()).Resolve();

    /// <summary>Rejects the procedure's task with the error that escaped the body.</summary>
    public void SetException(Exception ex) => (_task ??= new BriskTask<VoidResult>()).Reject(ex);
}

/// <summary>Builds the task of an <c>async IBriskTask&lt;T&gt;</c> procedure; see <see cref="BriskTaskMethodBuilder"/>.</summary>
public struct BriskTaskMethodBuilder<T>
{
    private BriskTask<T>? _task;

    /// <summary>Called by the compiler to start a procedure's builder.</summary>
    public static BriskTaskMethodBuilder<T> Create() => default;

    /// <summary>Runs the procedure's body up to its first pause.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not needed: the frame is moved into the state-machine task at the first pause.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    /// <summary>The procedure's task (made on first use when the body has not ended yet).</summary>
    public IBriskTask<T> Task => _task ??= new BriskTask<T>();

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Pauses the procedure until <paramref name="awaiter"/> completes.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Resolves the procedure's task with the returned <paramref name="value"/>.</summary>
    public void SetResult(T value) => (_task ??= new BriskTask<T>()).SetValue(value);

    /// <summary>Rejects the procedure's task with the error that escaped the body.</summary>
    public void SetException(Exception ex) => (_task ??= new BriskTask<T>()).Reject(ex);

    /// <summary>
    /// Arranges for the procedure to resume when the awaited task completes. At the first
    /// pause the frame is copied into a new state-machine task stored in
    /// <paramref name="taskField"/> first, so the copy's builder points at that same task;
    /// later pauses reuse it. Waiting on a library task registers the state-machine task
    /// itself, so a pause allocates nothing.
    /// </summary>
    public static void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine machine, ref BriskTask<T>? taskField)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
    {
        if (taskField is not AsyncStateMachineTask<TStateMachine> box)
        {
            box = new AsyncStateMachineTask<TStateMachine>();
            taskField = box;
            box.StateMachine = machine;
        }
        BriskTaskAwaiterExtenstions.Pause(ref awaiter, box);
    }

    /// <summary>
    /// A procedure's task once it has had to pause: it holds the procedure's frame, and is
    /// registered on the awaited task as the resume callback. The procedure is kept alive only
    /// by whoever holds the awaited task or this task.
    /// </summary>
    public sealed class AsyncStateMachineTask<TStateMachine> : BriskTask<T>, IResumable
        where TStateMachine : IAsyncStateMachine
    {
        private Action? _resume;

        /// <summary>The procedure's frame: resume point, builder, awaiter and locals.</summary>
        public TStateMachine StateMachine = default!;

        internal AsyncStateMachineTask() { }

        /// <summary>Made once, on first use, for awaiters that are not the library's own.</summary>
        Action IResumable.ResumeCallback => _resume ??= Resume;

        private void Resume() => StateMachine.MoveNext();

        internal override void OnAwaitedResolved(IBriskTask task) => StateMachine.MoveNext();

        internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => StateMachine.MoveNext();
    }
}
