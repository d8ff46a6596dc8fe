namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A task with a value. The value is stored before the completion callbacks run, so they
/// find it; it stays the default of <typeparamref name="T"/> until then.
/// </summary>
public class BriskTask<T> : BriskTask, IBriskTask<T>
{
    private T _result = default!;

    /// <summary>A pending valued task, completed later by the library or a completion source.</summary>
    public BriskTask() { }

    /// <summary>The value when resolved; the task's own error when rejected; an invalid-operation error while pending.</summary>
    public T Result
    {
        get
        {
            if (Status == BriskTaskStatus.Resolved) return _result;
            ThrowIfError();
            throw new InvalidOperationException("Cannot get result in pending status");
        }
    }

    /// <summary>Runs the handler with the error when the task is rejected (at once if it has); returns this task.</summary>
    public IBriskTask<T> FailResult(Action<Exception> errorhandler)
    {
        Fail(errorhandler);
        return this;
    }

    /// <summary>Runs the handler with the value when the task resolves (at once if it has); returns this task.</summary>
    public IBriskTask<T> Done(Action<T> completeHandler)
    {
        ArgumentNullException.ThrowIfNull(completeHandler);
        Done(() => completeHandler(_result));
        return this;
    }

    /// <summary>After resolving, follows the task the callback makes from the value; an error skips the callback.</summary>
    public IBriskTask Then(Func<T, IBriskTask> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask(this, (Func<IBriskTask>)(() => onResolved(_result)));
    }

    /// <summary>After resolving, follows the valued task the callback makes from the value; an error skips the callback.</summary>
    public IBriskTask<T> Then(Func<T, IBriskTask<T>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask<T>(this, () => onResolved(_result), false);
    }

    /// <summary>Runs the callback with the value; the continuation resolves with the same value.</summary>
    public IBriskTask<T> ThenResult(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return Then(value =>
        {
            onResolved(value);
            return (IBriskTask<T>)this;
        });
    }

    /// <summary>After resolving, follows the task of another value type the callback makes from the value.</summary>
    public IBriskTask<TResult> Then<TResult>(Func<T, IBriskTask<TResult>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask<TResult>((IBriskTask)this, () => onResolved(_result), false);
    }

    /// <summary>After a rejection, follows the valued task the callback returns; a resolution passes the value on.</summary>
    public IBriskTask<T> Catch(Func<Exception, IBriskTask<T>> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return new ContinuationTaskFromBriskTask<T>(this, () => onCatch(Error!), true);
    }

    /// <summary>Observes a rejection without recovering: the continuation mirrors this task.</summary>
    public IBriskTask<T> CatchResult(Action<Exception> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return Catch(error =>
        {
            onCatch(error);
            return (IBriskTask<T>)this;
        });
    }

    /// <summary>Resolves without a value: the value is the default of <typeparamref name="T"/>.</summary>
    internal override void Resolve() => SetValue(default!);

    internal virtual void SetValue(T value) => SetValueCore(value);

    /// <summary>The value-setting algorithm itself, for derived tasks whose <see cref="SetValue"/> refuses.</summary>
    internal void SetValueCore(T value)
    {
        ValidateStatus(BriskTaskStatus.Pending);
        _result = value;
        ResolveCore();
    }
}
