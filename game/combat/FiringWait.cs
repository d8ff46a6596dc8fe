using Engine;

/// <summary>
/// What a step of a shooter's firing loop waits for once it has run: nothing, a hold of some
/// time, or a tween (a turn) to finish. The loop waits on it itself through one reused awaiter,
/// so a step makes no task.
/// </summary>
public readonly struct FiringWait
{
    private FiringWait(TimeSpan hold, ITween? tween)
    {
        Hold = hold;
        Tween = tween;
    }

    public TimeSpan Hold { get; }
    public ITween? Tween { get; }

    /// <summary>Nothing to wait for: the loop goes straight on (a cancellation is seen at its next check).</summary>
    public static FiringWait None => default;

    public static FiringWait For(TimeSpan hold) => new(hold, null);

    public static FiringWait For(ITween tween) => new(default, tween ?? throw new ArgumentNullException(nameof(tween)));
}
