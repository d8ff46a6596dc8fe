namespace Halvorn.GameCore.BriskTasks;

/// <summary>How the all-of task reports cancellations (task-cancelled errors only; other failures are ordinary).</summary>
public enum CancellationStrategy : byte
{
    /// <summary>Every failure is reported as an aggregate error.</summary>
    Aggregate = 0,

    /// <summary>If every failure was a cancellation, the all-of task is cancelled.</summary>
    PartCancel = 1,

    /// <summary>Cancelled only if no task succeeded and every failure was a cancellation.</summary>
    FullCancel = 2,
}

/// <summary>
/// Completes after every watched task has completed. Errors are recorded as they come: the
/// second one goes before the first, later ones are appended (so e1, e2, e3 give e2, e1, e3).
/// </summary>
internal sealed class WhenAllBriskTask : BriskTask
{
    private object? _error;
    private bool _allFailed;
    private int _waitingCount;
    private readonly CancellationStrategy _strategy;

    public WhenAllBriskTask(IEnumerable<IBriskTask> tasksCollection, CancellationStrategy strategy)
    {
        _strategy = strategy;
        ArgumentNullException.ThrowIfNull(tasksCollection);
        _waitingCount = 1;
        _allFailed = true;
        // Arrays (the inline form) and lists are walked by index: no enumerator object.
        if (tasksCollection is IBriskTask[] array)
        {
            for (var i = 0; i < array.Length; i++) Watch(array[i]);
        }
        else if (tasksCollection is List<IBriskTask> list)
        {
            for (var i = 0; i < list.Count; i++) Watch(list[i]);
        }
        else
        {
            foreach (var task in tasksCollection) Watch(task);
        }
        CheckCompletion();
    }

    // A task that has completed already is heard at once: a resolved one counts as a success,
    // a rejected one records its error, as if it completed now.
    private void Watch(IBriskTask task)
    {
        if (task == null) throw NullTask();
        _waitingCount++;
        Listen(task, this);
    }

    // Made apart, so that watching stays small enough to be inlined into the loops.
    private static ArgumentException NullTask() => new("One of the tasks is null", "tasksCollection");

    internal override void OnAwaitedResolved(IBriskTask task) => CompleteSuccess();

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => CompleteWithError(error.Error);

    internal override void Resolve() => throw new InvalidOperationException("ThenAllBriskTask cannot be resolved");

    private void CompleteSuccess()
    {
        _allFailed = false;
        CheckCompletion();
    }

    private void CompleteWithError(Exception error)
    {
        AllOfErrors.Record(ref _error, error);
        CheckCompletion();
    }

    private void CheckCompletion()
    {
        if (--_waitingCount != 0 || Status != BriskTaskStatus.Pending) return;
        if (_error == null) ResolveCore();
        else RejectCore(AllOfErrors.Outcome(_error, CanAggregate()));
    }

    private bool CanAggregate() => AllOfErrors.CanAggregate(_strategy, _allFailed);
}

/// <summary>How an all-of task records its inputs' errors and turns them into its own.</summary>
internal static class AllOfErrors
{
    /// <summary>None, one error, or a list: the second error goes before the first, later ones after them.</summary>
    public static void Record(ref object? recorded, Exception error)
    {
        switch (recorded)
        {
            case null: recorded = error; break;
            case Exception earlier: recorded = new List<Exception> { error, earlier }; break;
            default: ((List<Exception>)recorded).Add(error); break;
        }
    }

    /// <summary>Whether cancellations may be reported as one: always for part-cancel, for full-cancel only when nothing succeeded.</summary>
    public static bool CanAggregate(CancellationStrategy strategy, bool allFailed) =>
        strategy == CancellationStrategy.PartCancel || (strategy == CancellationStrategy.FullCancel && allFailed);

    /// <summary>
    /// A task-cancelled error when the strategy allows it and every failure was a cancellation,
    /// otherwise an aggregate of the recorded errors in their order.
    /// </summary>
    public static Exception Outcome(object recorded, bool canAggregate)
    {
        if (recorded is Exception one)
        {
            return canAggregate && one is TaskCanceledException
                ? new TaskCanceledException("All of the failed tasks were cancelled")
                : new AggregateException(one);
        }
        var list = (List<Exception>)recorded;
        return canAggregate && list.TrueForAll(e => e is TaskCanceledException)
            ? new TaskCanceledException("All of the failed tasks were cancelled")
            : new AggregateException(list);
    }
}

/// <summary>Takes the first task to complete, either way, as its value (or its error); later completions are ignored.</summary>
internal sealed class WhenAnyBriskTask : BriskTask<IBriskTask>
{
    public WhenAnyBriskTask(IEnumerable<IBriskTask> tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        foreach (var task in tasks)
        {
            if (task == null) throw new ArgumentException("One of tasks is null", nameof(tasks));
            switch (task.Status)
            {
                case BriskTaskStatus.Pending:
                    Listen(task, this);
                    break;
                case BriskTaskStatus.Rejected:
                    if (Status != BriskTaskStatus.Pending) break;
                    // A task of the library hands on its kept error, record and all.
                    if (task is BriskTask brisk) Listen(brisk, this);
                    else RejectCore(task.Error!);
                    break;
                default:
                    HandleInnerTaskDone(task);
                    break;
            }
        }
    }

    internal override void Resolve() => throw new InvalidOperationException("Impossible to resolve WhenAnyBriskTask");

    internal override void Reject(Exception ex) => throw new InvalidOperationException("Impossible to reject WhenAnyBriskTask");

    internal override void SetValue(IBriskTask value) => throw new InvalidOperationException("Impossible to set value for WhenAnyBriskTask");

    internal override void OnAwaitedResolved(IBriskTask task) => HandleInnerTaskDone(task);

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => HandleInnerTaskFailed(error);

    private void HandleInnerTaskFailed(Rejection error)
    {
        if (IsPending) RejectCore(error);
    }

    private void HandleInnerTaskDone(IBriskTask task)
    {
        if (IsPending) SetValueCore(task);
    }
}

public static partial class BriskTasksUtilitys
{
    /// <summary>Observes the tasks in order (it does not start them); see <see cref="Sequence(IEnumerable{IBriskTask})"/>.</summary>
    public static IBriskTask Sequence(params IBriskTask[] tasks) => Sequence((IEnumerable<IBriskTask>)tasks);

    /// <summary>
    /// Resolves once each task, examined in order, has resolved; rejected with the error of
    /// the first task found rejected. One task gives that task itself; none is refused.
    /// </summary>
    public static IBriskTask Sequence(IEnumerable<IBriskTask> tasksCollection)
    {
        ArgumentNullException.ThrowIfNull(tasksCollection);
        var tasks = tasksCollection.ToList();
        if (tasks.Contains(null!)) throw new ArgumentException("One of task element is null", nameof(tasksCollection));
        return tasks.Aggregate((accumulated, next) => accumulated.Then(() => next));
    }

    /// <summary>As <see cref="WaitAll(CancellationStrategy, IEnumerable{IBriskTask})"/> with the aggregate strategy.</summary>
    public static IBriskTask WaitAll(params IBriskTask[] tasks) => WaitAll(CancellationStrategy.Aggregate, (IEnumerable<IBriskTask>)tasks);

    /// <summary>As <see cref="WaitAll(CancellationStrategy, IEnumerable{IBriskTask})"/> with the aggregate strategy.</summary>
    public static IBriskTask WaitAll(IEnumerable<IBriskTask> tasks) => WaitAll(CancellationStrategy.Aggregate, tasks);

    /// <summary>As <see cref="WaitAll(CancellationStrategy, IEnumerable{IBriskTask})"/> for the tasks given.</summary>
    public static IBriskTask WaitAll(CancellationStrategy strategy, params IBriskTask[] tasks) => WaitAll(strategy, (IEnumerable<IBriskTask>)tasks);

    /// <summary>Completes when every task has; never early. Any failure gives an aggregate error unless the strategy turns it into a cancellation.</summary>
    public static IBriskTask WaitAll(CancellationStrategy strategy, IEnumerable<IBriskTask> tasks) => new WhenAllBriskTask(tasks, strategy);

    /// <summary>As <see cref="WaitAny(IEnumerable{IBriskTask})"/> for the tasks given.</summary>
    public static IBriskTask WaitAny(params IBriskTask[] tasksCollection) => WaitAny((IEnumerable<IBriskTask>)tasksCollection);

    /// <summary>The first task to complete decides; the value (a <c>IBriskTask&lt;IBriskTask&gt;</c>) is that task. None: never completes.</summary>
    public static IBriskTask WaitAny(IEnumerable<IBriskTask> tasksCollection) => new WhenAnyBriskTask(tasksCollection);

    /// <summary>A callback that resolves <paramref name="resultTask"/> with its argument; a second call raises.</summary>
    public static Action<T> CallbackTask<T>(out IBriskTask<T> resultTask)
    {
        var source = new BriskTaskCompletionSource<T>();
        resultTask = source.ResultTask;
        return source.SetValue;
    }

    /// <summary>A callback that resolves <paramref name="resultTask"/>; a second call raises.</summary>
    public static Action CallbackTask(out IBriskTask resultTask)
    {
        var source = new BriskTaskCompletionSource();
        resultTask = source.Task;
        return source.Resolve;
    }

    /// <summary>As <see cref="OrTimeout(IBriskTask, TimeSpan, string)"/> with the time-out in milliseconds.</summary>
    public static IBriskTask OrTimeout(IBriskTask task, int milliseconds, string? timeoutMessage = null) =>
        OrTimeout(task, TimeSpan.FromMilliseconds(milliseconds), timeoutMessage);

    /// <summary>As <see cref="OrTimeout{T}(IBriskTask{T}, TimeSpan, string)"/> with the time-out in milliseconds.</summary>
    public static IBriskTask<T> OrTimeout<T>(IBriskTask<T> task, int milliseconds, string? timeoutMessage = null) =>
        OrTimeout(task, TimeSpan.FromMilliseconds(milliseconds), timeoutMessage);

    /// <summary>
    /// The task's own outcome if it completes first, else a timeout error "{message} {seconds} s"
    /// (message "Task timeout" by default). The task itself is not cancelled; a task that is
    /// not pending is returned as it is.
    /// </summary>
    public static IBriskTask OrTimeout(IBriskTask task, TimeSpan timeout, string? timeoutMessage = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.Status != BriskTaskStatus.Pending) return task;
        var delay = Delay(timeout);
        return new WhenAnyBriskTask([task, delay]).Then(winner => winner == delay ? throw Timeout(timeout, timeoutMessage) : task);
    }

    /// <summary>
    /// The valued task's own outcome if it completes first, else a timeout error (see the untyped overload);
    /// the task itself is not cancelled.
    /// </summary>
    public static IBriskTask<T> OrTimeout<T>(IBriskTask<T> task, TimeSpan timeout, string? timeoutMessage = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.Status != BriskTaskStatus.Pending) return task;
        var delay = Delay(timeout);
        return new WhenAnyBriskTask([task, delay]).Then(winner => winner == delay ? throw Timeout(timeout, timeoutMessage) : task);
    }

    private static TimeoutException Timeout(TimeSpan timeout, string? message) =>
        new((message ?? "Task timeout") + string.Format(" {0} s", timeout.TotalSeconds));
}
