namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The valued continuation: a plain continuation does the chaining, with this task as its
/// callback step, and this task takes over its outcome with the value of the task the
/// callback returned (or, for a catch whose antecedent resolved, the antecedent's own value).
/// </summary>
internal sealed class ContinuationTaskFromBriskTask<T> : BriskTask<T>, IContinuationStep
{
    private readonly IBriskTask _combinedTask;
    private IBriskTask<T>? _continuationTask;
    private readonly IBriskTask<T>? _valuedAntecedent;
    private Func<IBriskTask<T>>? _callback;
    private readonly bool _fromReject;

    public ContinuationTaskFromBriskTask(IBriskTask currentTask, Func<IBriskTask<T>> continuationTaskCallback, bool fromReject)
    {
        _fromReject = fromReject;
        _combinedTask = ConstrcutCombinedTask(currentTask, continuationTaskCallback);
        Listen(_combinedTask, this);
    }

    public ContinuationTaskFromBriskTask(IBriskTask<T> currentTask, Func<IBriskTask<T>> continuationTaskCallback, bool fromReject)
    {
        _fromReject = fromReject;
        _valuedAntecedent = currentTask;
        _combinedTask = ConstrcutCombinedTask(currentTask, continuationTaskCallback);
        Listen(_combinedTask, this);
    }

    bool IContinuationStep.FromCatch => _fromReject;

    IBriskTask? IContinuationStep.Run()
    {
        var callback = _callback!;
        _callback = null;
        return _continuationTask = callback();
    }

    // Reject is not overridden here, so the shared capture can go straight in.
    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => RejectCore(error);

    internal override void OnAwaitedResolved(IBriskTask task) =>
        SetValueCore(_continuationTask != null ? _continuationTask.Result : _valuedAntecedent!.Result);

    internal override void Resolve() => throw new InvalidOperationException("Impossible to resolve continuation task");

    internal override void SetValue(T value) => throw new InvalidOperationException("Impossible to set value for continuation task");

    /// <summary>Disposes the plain continuation; its rejection reaches this task through the failure callback.</summary>
    public override void Dispose() => _combinedTask.Dispose();

    private IBriskTask ConstrcutCombinedTask(IBriskTask currentTask, Func<IBriskTask<T>> continuationTaskCallback)
    {
        ArgumentNullException.ThrowIfNull(currentTask);
        ArgumentNullException.ThrowIfNull(continuationTaskCallback);
        _callback = continuationTaskCallback;
        return new ContinuationTaskFromBriskTask(currentTask, this);
    }
}
