namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A library-internal waiter that sits in both callback lists of a task at once, so chaining
/// and resuming a procedure cost no delegate per registration.
/// </summary>
internal interface ITaskCompletionListener
{
    void OnTaskResolved();

    void OnTaskRejected(Exception error);
}
