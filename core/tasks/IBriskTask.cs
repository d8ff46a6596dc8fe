namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A promise-style task: <see cref="BriskTaskStatus.Pending"/> until it is completed once, then
/// resolved or rejected with an error. Callbacks run synchronously inside the call that
/// completes the task (or at once when it already has); nothing is ever scheduled.
/// <para>
/// Error kinds used by the library: argument-missing is <see cref="ArgumentNullException"/>,
/// invalid-argument <see cref="ArgumentException"/>, invalid-operation
/// <see cref="InvalidOperationException"/>, disposed-object <see cref="ObjectDisposedException"/>,
/// operation-cancelled <see cref="OperationCanceledException"/> and its task-cancelled sub-kind
/// <see cref="TaskCanceledException"/>, timeout <see cref="TimeoutException"/>, aggregate
/// <see cref="AggregateException"/>. Cancellation tokens are
/// <see cref="System.Threading.CancellationToken"/>; the "none" token is <c>CancellationToken.None</c>.
/// </para>
/// <para>
/// <c>async IBriskTask</c> methods are step-wise procedures: they resume synchronously inside
/// the call that completes the awaited task, and their errors reject their task instead of
/// being raised to the caller.
/// </para>
/// </summary>
[System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(BriskTaskMethodBuilder))]
public interface IBriskTask : IDisposable
{
    /// <summary>Pending until the task completes, then Resolved or Rejected for good.</summary>
    BriskTaskStatus Status { get; }

    /// <summary>The error the task was rejected with; null unless rejected.</summary>
    Exception? Error { get; }

    /// <summary>Runs the handler when the task resolves (at once if it has); never if it is rejected.</summary>
    IBriskTask Done(Action completeHandler);

    /// <summary>Runs the handler with the error when the task is rejected (at once if it has).</summary>
    IBriskTask Fail(Action<Exception> errorhandler);

    /// <summary>After resolving, follows the task the callback returns; an error skips the callback.</summary>
    IBriskTask Then(Func<IBriskTask> onResolved);

    /// <summary>After resolving, follows the valued task the callback returns; an error skips the callback.</summary>
    IBriskTask<T> Then<T>(Func<IBriskTask<T>> onResolved);

    /// <summary>After resolving, runs the callback; the continuation resolves when it returns.</summary>
    IBriskTask Then(Action onResolved);

    /// <summary>After a rejection, follows the task the callback returns; a resolution skips the callback.</summary>
    IBriskTask Catch(Func<Exception, IBriskTask> onCatch);

    /// <summary>Observes a rejection without recovering: the continuation keeps the same error.</summary>
    IBriskTask Catch(Action<Exception> onCatch);

    /// <summary>Raises the captured error again (same object, original stack) when rejected.</summary>
    void ThrowIfError();
}
