namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A completion source that is a plain value, so keeping one costs nothing besides its task.
/// Copies share the task. A default value holds no task: every member refuses it until it is
/// replaced by one from <see cref="Create"/>.
/// </summary>
public readonly struct UnsafeCompletionSource
{
    private readonly BriskTask? _controlledTask;

    private UnsafeCompletionSource(BriskTask task) => _controlledTask = task;

    public static UnsafeCompletionSource Create() => new(new BriskTask());

    public IBriskTask Task => CheckNonDefault();

    public void SetError(Exception ex)
    {
        var task = CheckNonDefault();
        ArgumentNullException.ThrowIfNull(ex);
        task.Reject(ex);
    }

    public void SetError() => CheckNonDefault().Reject();

    public void Resolve() => CheckNonDefault().Resolve();

    public void CancelTask() => CheckNonDefault().Reject(new TaskCanceledException());

    private BriskTask CheckNonDefault() => _controlledTask ?? throw UnsafeSourceErrors.NotInitialized();
}

/// <summary>The valued form of <see cref="UnsafeCompletionSource"/>.</summary>
public readonly struct UnsafeCompletionSource<T>
{
    private readonly BriskTask<T>? _controlledTask;

    private UnsafeCompletionSource(BriskTask<T> task) => _controlledTask = task;

    public static UnsafeCompletionSource<T> Create() => new(new BriskTask<T>());

    public IBriskTask<T> ResultTask => CheckNonDefault();

    public void SetError(Exception ex)
    {
        var task = CheckNonDefault();
        ArgumentNullException.ThrowIfNull(ex);
        task.Reject(ex);
    }

    public void SetError() => CheckNonDefault().Reject();

    public void SetValue(T value) => CheckNonDefault().SetValue(value);

    public void CancelTask() => CheckNonDefault().Reject(new TaskCanceledException());

    private BriskTask<T> CheckNonDefault() => _controlledTask ?? throw UnsafeSourceErrors.NotInitialized();
}

internal static class UnsafeSourceErrors
{
    public static InvalidOperationException NotInitialized() =>
        new("UnsafeCompletionSource is not initialized. You should call UnsafeCompletionSource.Create to construct it");
}
