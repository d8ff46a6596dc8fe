namespace Engine;

/// <summary>The keys the game listens to; a small set on purpose, phones have none.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Enter,
}

/// <summary>
/// The keyboard, where there is one (the desktop window; tests). The window or a test calls
/// <see cref="Press"/> and <see cref="Release"/>; the changes queue up and are applied, in order,
/// in the next frame's input phase. <see cref="WasPressedThisFrame"/> then holds for exactly that
/// frame (until the next input phase), and <see cref="IsDown"/> until a release is applied. A press
/// of a key already down (the system's key repeat) is not a new press; a release of a key that is
/// up is ignored. A press and its release in the same frame still count as a press in that frame.
/// </summary>
public sealed class KeyboardInput : IEngineSystem
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly List<(Key Key, bool Down)> _queue = new();
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];

    public KeyboardInput(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>Right after the pointer, before other input systems.</summary>
    public int Order => -999;

    /// <summary>The keyboard of the current engine.</summary>
    public static KeyboardInput Current => EngineContext.Current.GetService<KeyboardInput>();

    public void Press(Key key) => Enqueue(key, true);

    public void Release(Key key) => Enqueue(key, false);

    /// <summary>True in the frame whose input phase applied a press of <paramref name="key"/>.</summary>
    public bool WasPressedThisFrame(Key key) => _pressed[Index(key)];

    public bool IsDown(Key key) => _down[Index(key)];

    private static int Index(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a known key.");

    private void Enqueue(Key key, bool down)
    {
        Index(key);
        lock (_queue) _queue.Add((key, down));
    }

    void IEngineSystem.Step(EngineContext engine)
    {
        Array.Clear(_pressed);
        lock (_queue)
        {
            foreach (var (key, down) in _queue)
            {
                var i = (int)key;
                if (down && !_down[i]) _pressed[i] = true;
                _down[i] = down;
            }
            _queue.Clear();
        }
    }
}
