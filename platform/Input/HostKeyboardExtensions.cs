namespace Engine;

/// <summary>Key presses for the headless host: each queues its change and runs the frame that applies it.</summary>
public static class HostKeyboardExtensions
{
    public static KeyboardInput Keyboard(this HeadlessHost host) => host.Engine.GetService<KeyboardInput>();

    /// <summary>Key down in one frame, up in the next.</summary>
    public static void PressKey(this HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.KeyUp(key);
    }

    public static void KeyDown(this HeadlessHost host, Key key)
    {
        host.Keyboard().Press(key);
        host.Frame();
    }

    public static void KeyUp(this HeadlessHost host, Key key)
    {
        host.Keyboard().Release(key);
        host.Frame();
    }
}
