namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A completion source that is a plain value, so keeping one costs nothing besides its task.
/// Copies share the task. A default value holds no task: every member refuses it until it is
/// replaced by one from <see cref="Create"/>.
/// </summary>
public readonly struct UnsafeCompletionSource
{
    // As with the class source, the plain task's core algorithms are called directly.
    private readonly BriskTask? _controlledTask;

    private UnsafeCompletionSource(BriskTask task) => _controlledTask = task;

    /// <summary>A source with a new pending task.</summary>
    public static UnsafeCompletionSource Create() => new(new BriskTask());

    /// <summary>The task this source completes; an invalid-operation error for a default value.</summary>
    public IBriskTask Task => CheckNonDefault();

    /// <summary>Rejects the task with <paramref name="ex"/>; an argument-missing error when it is null.</summary>
    public void SetError(Exception ex)
    {
        var task = CheckNonDefault();
        ArgumentNullException.ThrowIfNull(ex);
        task.RejectCore(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => CheckNonDefault().Reject();

    /// <summary>Resolves the task.</summary>
    public void Resolve() => CheckNonDefault().ResolveCore();

    /// <summary>Rejects with a new task-cancelled error.</summary>
    public void CancelTask() => CheckNonDefault().Reject(new TaskCanceledException());

    private BriskTask CheckNonDefault() => _controlledTask ?? throw UnsafeSourceErrors.NotInitialized();
}

/// <summary>The valued form of <see cref="UnsafeCompletionSource"/>.</summary>
public readonly struct UnsafeCompletionSource<T>
{
    private readonly BriskTask<T>? _controlledTask;

    private UnsafeCompletionSource(BriskTask<T> task) => _controlledTask = task;

    /// <summary>A source with a new pending valued task.</summary>
    public static UnsafeCompletionSource<T> Create() => new(new BriskTask<T>());

    /// <summary>The valued task this source completes; an invalid-operation error for a default value.</summary>
    public IBriskTask<T> ResultTask => CheckNonDefault();

    /// <summary>Rejects the task with <paramref name="ex"/>; an argument-missing error when it is null.</summary>
    public void SetError(Exception ex)
    {
        var task = CheckNonDefault();
        ArgumentNullException.ThrowIfNull(ex);
        task.Reject(ex);
    }

    /// <summary>Rejects without a reason (a <see cref="TaskRejectedException"/>).</summary>
    public void SetError() => CheckNonDefault().Reject();

    /// <summary>Resolves the task with <paramref name="value"/>.</summary>
    public void SetValue(T value) => CheckNonDefault().SetValue(value);

    /// <summary>Rejects with a new task-cancelled error.</summary>
    public void CancelTask() => CheckNonDefault().Reject(new TaskCanceledException());

    private BriskTask<T> CheckNonDefault() => _controlledTask ?? throw UnsafeSourceErrors.NotInitialized();
}

internal static class UnsafeSourceErrors
{
    public static InvalidOperationException NotInitialized() =>
        new("UnsafeCompletionSource is not initialized. You should call UnsafeCompletionSource.Create to construct it");
}
