namespace Engine;

/// <summary>What code outside the tween facility needs of a running tween.</summary>
public interface ITween
{
    /// <summary>True from the start until the tween completes or is killed.</summary>
    bool IsActive { get; }

    /// <summary>True once the tween reached its end (all loops done).</summary>
    bool IsComplete { get; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callbacks.</summary>
    void Kill(bool complete = false);
}
