namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// How code outside the library makes a task and completes it later. Every completion of an
/// already completed task raises "Expect Task state: ..." here and leaves the task as it was.
/// </summary>
public class BriskTaskCompletionSource
{
    private readonly BriskTask _controledTask = new();

    public IBriskTask Task => _controledTask;

    public void Resolve() => _controledTask.Resolve();

    public void SetError(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        _controledTask.Reject(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => _controledTask.Reject();

    /// <summary>Rejects with a new task-cancelled error; unlike a token cancel, refuses a completed task.</summary>
    public void CancelTask() => _controledTask.Reject(new TaskCanceledException());
}

/// <summary>The completion source of a valued task.</summary>
public class BriskTaskCompletionSource<T>
{
    private readonly BriskTask<T> _controlledTask = new();

    public IBriskTask<T> ResultTask => _controlledTask;

    public void SetValue(T value) => _controlledTask.SetValue(value);

    public void SetError(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        _controlledTask.Reject(ex);
    }

    public void SetError() => _controlledTask.Reject();

    public void CancelTask() => _controlledTask.Reject(new TaskCanceledException());
}
