namespace Halvorn.GameCore.BriskTasks;

/// <summary>A task that carries a value of type <typeparamref name="T"/> once it resolves.</summary>
[System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(BriskTaskMethodBuilder<>))]
public interface IBriskTask<T> : IBriskTask
{
    /// <summary>The value when resolved; the task's own error when rejected; an invalid-operation error while pending.</summary>
    T Result { get; }

    IBriskTask<T> FailResult(Action<Exception> errorhandler);

    IBriskTask<T> Done(Action<T> completeHandler);

    IBriskTask Then(Func<T, IBriskTask> onResolved);

    IBriskTask<T> Then(Func<T, IBriskTask<T>> onResolved);

    /// <summary>Runs the callback with the value; the continuation resolves with the same value.</summary>
    IBriskTask<T> ThenResult(Action<T> onResolved);

    IBriskTask<TResult> Then<TResult>(Func<T, IBriskTask<TResult>> onResolved);

    IBriskTask<T> Catch(Func<Exception, IBriskTask<T>> onCatch);

    /// <summary>Observes a rejection without recovering: the continuation mirrors this task.</summary>
    IBriskTask<T> CatchResult(Action<Exception> onCatch);
}
