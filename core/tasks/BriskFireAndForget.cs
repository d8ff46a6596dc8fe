using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The return type of a fire-and-forget procedure (<c>async BriskFireAndForget Name()</c>):
/// callers ignore it. It waits and resumes like a task procedure, but an error escaping its
/// body goes at once to the frame loop's unhandled-error handler
/// (<see cref="EngineContext.ReportUnhandled"/>), and is raised where it happened when no
/// engine runs on the thread. An <c>async void</c> procedure also works on the main thread,
/// but its errors reach the handler only at the dispatcher's next drain.
/// </summary>
[AsyncMethodBuilder(typeof(BriskFireAndForgetMethodBuilder))]
public readonly struct BriskFireAndForget
{
}

/// <summary>Builder of <see cref="BriskFireAndForget"/> procedures.</summary>
public struct BriskFireAndForgetMethodBuilder
{
    private BriskTask<BriskTaskMethodBuilder.VoidResult>? _task;

    /// <summary>Called by the compiler to start a procedure's builder.</summary>
    public static BriskFireAndForgetMethodBuilder Create() => default;

    /// <summary>Runs the procedure's body up to its first pause.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    /// <summary>Not needed: the state machine is kept by the task it waits on.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    /// <summary>The procedure's return value, which carries nothing.</summary>
    public BriskFireAndForget Task => default;

    /// <summary>Resumes the procedure when <paramref name="awaiter"/> completes, synchronously inside that completion.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        BriskTaskMethodBuilder<BriskTaskMethodBuilder.VoidResult>.AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Resumes the procedure when <paramref name="awaiter"/> completes, synchronously inside that completion.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        BriskTaskMethodBuilder<BriskTaskMethodBuilder.VoidResult>.AwaitOnCompleted(ref awaiter, ref stateMachine, ref _task);

    /// <summary>Nothing to do when the body ends.</summary>
    public void SetResult() { }

    /// <summary>Hands an error escaping the body to the engine's unhandled-error handler, or raises it when no engine runs.</summary>
    public void SetException(Exception ex)
    {
        var engine = EngineContext.CurrentOrNull;
        if (engine != null) engine.ReportUnhandled(ex);
        else ExceptionDispatchInfo.Capture(ex).Throw();
    }
}
