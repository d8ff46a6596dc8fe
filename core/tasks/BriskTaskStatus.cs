namespace Halvorn.GameCore.BriskTasks;

/// <summary>Where a task is in its one-way life. Note the order: rejected before resolved.</summary>
public enum BriskTaskStatus
{
    Pending = 0,
    Rejected = 1,
    Resolved = 2,
}
