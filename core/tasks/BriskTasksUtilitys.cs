namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The toolbox of the task library: shared ready tasks, time-based waits, combinators and
/// adapters. Waits must be made on the main thread: they poll through its dispatcher.
/// </summary>
public static partial class BriskTasksUtilitys
{
    /// <summary>A shared resolved task.</summary>
    public static readonly IBriskTask CompletedTask = MakeCompleted();

    /// <summary>A shared task rejected with a task-cancelled error; waits on an already cancelled token return it.</summary>
    public static readonly IBriskTask CanceledTask = MakeCanceled();

    internal static readonly Action<object?> CancelCallback = static state => ((BriskTask)state!).TryCancel();

    private static BriskTask MakeCompleted()
    {
        var task = new BriskTask();
        task.Resolve();
        return task;
    }

    private static BriskTask MakeCanceled()
    {
        var task = new BriskTask();
        task.TryCancel();
        return task;
    }

    /// <summary>A valued task already resolved with <paramref name="result"/>.</summary>
    public static IBriskTask<T> GetCompletedTask<T>(T result)
    {
        var task = new BriskTask<T>();
        task.SetValue(result);
        return task;
    }

    /// <summary>A valued task already rejected with <paramref name="error"/>.</summary>
    public static IBriskTask<T> GetTaskWithError<T>(Exception error)
    {
        var task = new BriskTask<T>();
        task.Reject(error);
        return task;
    }

    /// <summary>A valued task already rejected with a task-cancelled error.</summary>
    public static IBriskTask<T> GetCanceledTask<T>()
    {
        var task = new BriskTask<T>();
        task.Reject(new TaskCanceledException());
        return task;
    }

    /// <summary>A task already rejected with <paramref name="error"/>.</summary>
    public static IBriskTask GetTaskWithError(Exception error)
    {
        var task = new BriskTask();
        task.Reject(error);
        return task;
    }

    /// <summary>
    /// Hands a fresh source to <paramref name="start"/> and returns its task. An error raised by
    /// start rejects the task (through <paramref name="onError"/> when given), unless start had
    /// already settled it; so a send that throws still answers with a task, never a raise.
    /// </summary>
    internal static IBriskTask Guarded(Action<BriskTaskCompletionSource> start, Action<BriskTaskCompletionSource, Exception>? onError = null)
    {
        var source = new BriskTaskCompletionSource();
        try
        {
            start(source);
        }
        catch (Exception e)
        {
            if (source.Task.Status == BriskTaskStatus.Pending)
            {
                if (onError == null) source.SetError(e);
                else onError(source, e);
            }
        }
        return source.Task;
    }

    /// <summary>Resolves once the condition answers false; asked now, then once per frame.</summary>
    public static IBriskTask WaitWhile(Func<bool> condition) => WaitWhile(condition, CancellationToken.None);

    /// <summary>As <see cref="WaitWhile(Func{bool})"/>; cancelling the token rejects the task with a task-cancelled error.</summary>
    public static IBriskTask WaitWhile(Func<bool> condition, CancellationToken token)
    {
        if (condition == null) throw new ArgumentNullException(nameof(condition), "Condition is null");
        if (token.IsCancellationRequested) return CanceledTask;
        return new WaitWhileBriskTask(condition, token);
    }

    /// <summary>As <see cref="Delay(TimeSpan, CancellationToken)"/> for a number of milliseconds, without cancellation.</summary>
    public static IBriskTask Delay(int milliseconds) => Delay(TimeSpan.FromMilliseconds(milliseconds), CancellationToken.None);

    /// <summary>As <see cref="Delay(TimeSpan, CancellationToken)"/>, without cancellation.</summary>
    public static IBriskTask Delay(TimeSpan time) => Delay(time, CancellationToken.None);

    /// <summary>As <see cref="Delay(TimeSpan, CancellationToken)"/> for a number of milliseconds.</summary>
    public static IBriskTask Delay(int milliseconds, CancellationToken token) => Delay(TimeSpan.FromMilliseconds(milliseconds), token);

    /// <summary>
    /// Resolves at the first frame's poll at or after now plus <paramref name="time"/> on the
    /// local wall clock (zero resolves inside this call). Cancelling the token rejects it at
    /// once with a task-cancelled error.
    /// </summary>
    public static IBriskTask Delay(TimeSpan time, CancellationToken token)
    {
        if (time < TimeSpan.Zero) throw new ArgumentException("Time can not be negative", nameof(time));
        if (token.IsCancellationRequested) return CanceledTask;
        return new DelayBriskTask(time, token);
    }

    /// <summary>
    /// Makes the task's error surface where it happens: it is raised again from the call that
    /// rejects the task (at once if it is already rejected). With <paramref name="ignoreCancel"/>,
    /// operation-cancelled errors (task-cancelled and <see cref="TaskRejectedException"/> included) stay silent.
    /// </summary>
    public static void RethrowError(IBriskTask task, bool ignoreCancel)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.Fail(error =>
        {
            if (ignoreCancel && error is OperationCanceledException) return;
            task.ThrowIfError();
        });
    }
}
