namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A task with a value. The value is stored before the completion callbacks run, so they
/// find it; it stays the default of <typeparamref name="T"/> until then.
/// </summary>
public class BriskTask<T> : BriskTask, IBriskTask<T>
{
    private T _result = default!;

    public BriskTask() { }

    public T Result
    {
        get
        {
            if (Status == BriskTaskStatus.Resolved) return _result;
            ThrowIfError();
            throw new InvalidOperationException("Cannot get result in pending status");
        }
    }

    public IBriskTask<T> FailResult(Action<Exception> errorhandler)
    {
        Fail(errorhandler);
        return this;
    }

    public IBriskTask<T> Done(Action<T> completeHandler)
    {
        ArgumentNullException.ThrowIfNull(completeHandler);
        Done(() => completeHandler(_result));
        return this;
    }

    public IBriskTask Then(Func<T, IBriskTask> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask(this, (Func<IBriskTask>)(() => onResolved(_result)));
    }

    public IBriskTask<T> Then(Func<T, IBriskTask<T>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask<T>(this, () => onResolved(_result), false);
    }

    public IBriskTask<T> ThenResult(Action<T> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return Then(value =>
        {
            onResolved(value);
            return (IBriskTask<T>)this;
        });
    }

    public IBriskTask<TResult> Then<TResult>(Func<T, IBriskTask<TResult>> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        return new ContinuationTaskFromBriskTask<TResult>((IBriskTask)this, () => onResolved(_result), false);
    }

    public IBriskTask<T> Catch(Func<Exception, IBriskTask<T>> onCatch)
    {
        ArgumentNullException.ThrowIfNull(onCatch);
        return new ContinuationTaskFromBriskTask<T>(this, () => onCatch(Error!), true);
    }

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
