namespace Halvorn.GameCore.BriskTasks;

/// <summary>A task that carries a value of type <typeparamref name="T"/> once it resolves.</summary>
[System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(BriskTaskMethodBuilder<>))]
public interface IBriskTask<T> : IBriskTask
{
    /// <summary>The value when resolved; the task's own error when rejected; an invalid-operation error while pending.</summary>
    T Result { get; }

    /// <summary>Runs the handler with the error when the task is rejected (at once if it has); returns this task.</summary>
    IBriskTask<T> FailResult(Action<Exception> errorhandler);

    /// <summary>Runs the handler with the value when the task resolves (at once if it has); never if it is rejected.</summary>
    IBriskTask<T> Done(Action<T> completeHandler);

    /// <summary>After resolving, follows the task the callback makes from the value; an error skips the callback.</summary>
    IBriskTask Then(Func<T, IBriskTask> onResolved);

    /// <summary>After resolving, follows the valued task the callback makes from the value; an error skips the callback.</summary>
    IBriskTask<T> Then(Func<T, IBriskTask<T>> onResolved);

    /// <summary>Runs the callback with the value; the continuation resolves with the same value.</summary>
    IBriskTask<T> ThenResult(Action<T> onResolved);

    /// <summary>
    /// After resolving, follows the task of another value type the callback makes from the value; an error skips the callback.
    /// </summary>
    IBriskTask<TResult> Then<TResult>(Func<T, IBriskTask<TResult>> onResolved);

    /// <summary>After a rejection, follows the valued task the callback returns; a resolution passes the value on.</summary>
    IBriskTask<T> Catch(Func<Exception, IBriskTask<T>> onCatch);

    /// <summary>Observes a rejection without recovering: the continuation mirrors this task.</summary>
    IBriskTask<T> CatchResult(Action<Exception> onCatch);
}
