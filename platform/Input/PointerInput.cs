using System.Numerics;

namespace Engine;

public enum PointerAction
{
    Press = 0,
    Move = 1,
    Release = 2,
}

/// <summary>One change of the primary pointer, in screen pixels (bottom left, y up).</summary>
public readonly record struct PointerSample(PointerAction Action, Vector2 Position);

/// <summary>
/// The primary pointer (the mouse in the window, a finger on a phone) and its routing to the
/// UI. The window or a test feeds it with <see cref="Press"/>, <see cref="Move"/> and
/// <see cref="Release"/>; the changes queue up and are applied, in order, in the next frame's
/// input phase, where each one is routed at once (see <see cref="PointerRouter"/>). Its
/// per-frame answers (<see cref="PressedThisFrame"/>, <see cref="ReleasedThisFrame"/>) hold from
/// that input phase to the next one. A press while pressed and a release while released are
/// ignored.
/// </summary>
public sealed class PointerInput : IEngineSystem
{
    private readonly List<PointerSample> _queue = new();
    private readonly List<PointerSample> _frame = new();

    public PointerInput(EngineContext engine)
    {
        Engine = engine;
        Router = new PointerRouter(engine);
    }

    public EngineContext Engine { get; }

    public PointerRouter Router { get; }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>Before other input systems, so they see this frame's pointer.</summary>
    public int Order => -1000;

    /// <summary>The pointer of the current engine.</summary>
    public static PointerInput Current => EngineContext.Current.GetService<PointerInput>();

    public bool IsPressed { get; private set; }

    /// <summary>The last known position, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The changes applied in this frame's input phase, in order.</summary>
    public IReadOnlyList<PointerSample> FrameSamples => _frame;

    public void Press(Vector2 position) => Enqueue(PointerAction.Press, position);

    public void Move(Vector2 position) => Enqueue(PointerAction.Move, position);

    public void Release(Vector2 position) => Enqueue(PointerAction.Release, position);

    private void Enqueue(PointerAction action, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be finite.");
        lock (_queue) _queue.Add(new PointerSample(action, position));
    }

    void IEngineSystem.Step(EngineContext engine)
    {
        PressedThisFrame = ReleasedThisFrame = false;
        _frame.Clear();
        lock (_queue)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }
        foreach (var s in _frame)
        {
            switch (s.Action)
            {
                case PointerAction.Press when !IsPressed:
                    IsPressed = true;
                    PressedThisFrame = true;
                    Position = s.Position;
                    Router.Press(s.Position);
                    break;
                case PointerAction.Move:
                    Position = s.Position;
                    if (IsPressed) Router.Move(s.Position);
                    break;
                case PointerAction.Release when IsPressed:
                    IsPressed = false;
                    ReleasedThisFrame = true;
                    Position = s.Position;
                    Router.Release(s.Position);
                    break;
            }
        }
    }
}
