namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// How code outside the library makes a task and completes it later. Every completion of an
/// already completed task raises "Expect Task state: ..." here and leaves the task as it was.
/// </summary>
public sealed class BriskTaskCompletionSource
{
    // The task is a plain BriskTask, whose completions are the core algorithms: they are called
    // directly, without the virtual step.
    private readonly BriskTask _controledTask = new();

    /// <summary>The task this source completes.</summary>
    public IBriskTask Task => _controledTask;

    /// <summary>Resolves the task.</summary>
    public void Resolve() => _controledTask.ResolveCore();

    /// <summary>Rejects the task with <paramref name="ex"/>; an argument-missing error when it is null.</summary>
    public void SetError(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        _controledTask.RejectCore(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => _controledTask.Reject();

    /// <summary>Rejects with a new task-cancelled error; unlike a token cancel, refuses a completed task.</summary>
    public void CancelTask() => _controledTask.Reject(new TaskCanceledException());
}

/// <summary>The completion source of a valued task.</summary>
public sealed class BriskTaskCompletionSource<T>
{
    private readonly BriskTask<T> _controlledTask = new();

    /// <summary>The valued task this source completes.</summary>
    public IBriskTask<T> ResultTask => _controlledTask;

    /// <summary>Resolves the task with <paramref name="value"/>.</summary>
    public void SetValue(T value) => _controlledTask.SetValue(value);

    /// <summary>Rejects the task with <paramref name="ex"/>; an argument-missing error when it is null.</summary>
    public void SetError(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        _controlledTask.Reject(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => _controlledTask.Reject();

    /// <summary>Rejects with a new task-cancelled error; unlike a token cancel, refuses a completed task.</summary>
    public void CancelTask() => _controlledTask.Reject(new TaskCanceledException());
}
