using Engine;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>Waits on the engine's tweens as tasks.</summary>
public static class VexTaskUtils
{
    /// <summary>
    /// Resolves on the first poll at which the tween has completed or was killed. Cancelling
    /// the token kills the tween where it stands (without completing it) and rejects the task
    /// with a task-cancelled error.
    /// </summary>
    public static async IBriskTask WaitCompleteAsync(ITween tween, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var registration = token.Register(static state => ((ITween)state!).Kill(false), tween);
        await BriskTasksUtilitys.WaitWhile(() => tween.IsActive && !tween.IsComplete, token);
        // Dropped once the tween is done: a long-lived token (a whole firing) would otherwise keep one
        // registration per wait. A cancelled wait never gets here, so its kill still runs.
        registration.Dispose();
    }
}
