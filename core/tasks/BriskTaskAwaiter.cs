using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>Awaiters of the library: each holds the awaited task first (the builders rely on that layout).</summary>
internal interface IBriskTaskAwaiter
{
}

/// <summary>A paused procedure's task, with the callback that resumes it for awaiters that are not the library's own.</summary>
internal interface IResumable
{
    Action ResumeCallback { get; }
}

/// <summary>Lets a procedure wait on a task; it resumes inside the call that completes the task, whatever the outcome.</summary>
public readonly struct BriskTaskAwaiter : ICriticalNotifyCompletion, IBriskTaskAwaiter
{
    private readonly IBriskTask _task;

    /// <summary>An awaiter for <paramref name="task"/>; an argument-missing error when it is null.</summary>
    public BriskTaskAwaiter(IBriskTask task) => _task = task ?? throw new ArgumentNullException(nameof(task));

    /// <summary>True once the task has completed, so the procedure need not pause.</summary>
    public bool IsCompleted => _task.Status != BriskTaskStatus.Pending;

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void OnCompleted(Action continuation) => BriskTaskAwaiterExtenstions.Register(_task, continuation);

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void UnsafeOnCompleted(Action continuation) => BriskTaskAwaiterExtenstions.Register(_task, continuation);

    /// <summary>Raises the task's error at the wait point when it was rejected.</summary>
    public void GetResult() => _task.ThrowIfError();
}

/// <summary>The awaiter of a valued task: the wait's result is the task's value.</summary>
public readonly struct BriskTaskAwaiter<T> : ICriticalNotifyCompletion, IBriskTaskAwaiter
{
    private readonly IBriskTask<T> _task;

    /// <summary>An awaiter for <paramref name="task"/>; an argument-missing error when it is null.</summary>
    public BriskTaskAwaiter(IBriskTask<T> task) => _task = task ?? throw new ArgumentNullException(nameof(task));

    /// <summary>True once the task has completed, so the procedure need not pause.</summary>
    public bool IsCompleted => _task.Status != BriskTaskStatus.Pending;

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void OnCompleted(Action continuation) => BriskTaskAwaiterExtenstions.Register(_task, continuation);

    /// <summary>Resumes the procedure when the task completes, synchronously inside that completion.</summary>
    public void UnsafeOnCompleted(Action continuation) => BriskTaskAwaiterExtenstions.Register(_task, continuation);

    /// <summary>The task's value at the wait point; its error is raised there when it was rejected.</summary>
    public T GetResult() => _task.Result;
}

/// <summary>Makes library tasks awaitable in <c>async</c> procedures.</summary>
public static class BriskTaskAwaiterExtenstions
{
    /// <summary>The awaiter of <paramref name="task"/>.</summary>
    public static BriskTaskAwaiter GetAwaiter(this IBriskTask task) => new(task);

    /// <summary>The awaiter of a valued <paramref name="task"/>, whose wait gives its value.</summary>
    public static BriskTaskAwaiter<T> GetAwaiter<T>(this IBriskTask<T> task) => new(task);

    /// <summary>
    /// How a builder's paused procedure waits: the library's own awaiters register the
    /// procedure's task itself, which costs nothing; other awaiters get its resume callback.
    /// </summary>
    internal static void Pause<TAwaiter, TBox>(ref TAwaiter awaiter, TBox box)
        where TAwaiter : INotifyCompletion where TBox : BriskTask, IResumable
    {
        // A pooled task's awaiter always holds a task of the library: no test of its type (the
        // condition is a constant for each awaiter type).
        if (typeof(TAwaiter) == typeof(PooledBriskTaskAwaiter))
            Unsafe.As<TAwaiter, BriskTask>(ref awaiter).AddListener(box);
        else if (default(TAwaiter) is IBriskTaskAwaiter && Unsafe.As<TAwaiter, IBriskTask>(ref awaiter) is BriskTask awaited)
            awaited.AddListener(box);
        else
            awaiter.OnCompleted(box.ResumeCallback);
    }

    internal static void Register(IBriskTask task, Action continuation)
    {
        if (task is BriskTask brisk) brisk.AddResumeAction(continuation);
        else RegisterForeign(task, continuation);
    }

    // Apart, so that the closure is made only here and not on entry to Register.
    private static void RegisterForeign(IBriskTask task, Action continuation)
    {
        task.Done(continuation);
        task.Fail(_ => continuation());
    }
}
