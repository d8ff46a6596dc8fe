namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The error of a task rejected without a reason. It is an operation-cancelled error, so code
/// that ignores cancellations ignores it too; it is not a task-cancelled error, so the all-of
/// combinator counts it as an ordinary failure.
/// </summary>
public sealed class TaskRejectedException : OperationCanceledException
{
    /// <summary>The error with <paramref name="message"/>.</summary>
    public TaskRejectedException(string message) : base(message) { }

    /// <summary>The error with <paramref name="message"/> and its cause.</summary>
    public TaskRejectedException(string message, Exception innerException) : base(message, innerException) { }
}
