namespace Halvorn.GameCore.BriskTasks;

/// <summary>Where a task is in its one-way life. Note the order: rejected before resolved.</summary>
public enum BriskTaskStatus
{
    /// <summary>Not completed yet.</summary>
    Pending = 0,
    /// <summary>Completed with an error.</summary>
    Rejected = 1,
    /// <summary>Completed successfully.</summary>
    Resolved = 2,
}
