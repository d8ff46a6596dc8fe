namespace Engine;

/// <summary>Where a system runs inside one frame; see <see cref="EngineContext.Step"/> for the whole order.</summary>
public enum FramePhase
{
    Input = 0,
    Update = 1,
    Tweens = 2,
    LateUpdate = 3,
    Contacts = 4,
    Render = 5,
}

/// <summary>An engine facility that takes part in the frame loop (input routing, tweens, contacts, drawing).</summary>
public interface IEngineSystem
{
    FramePhase Phase { get; }

    /// <summary>Lower runs first among systems of the same phase.</summary>
    int Order => 0;

    void Step(EngineContext engine);
}
