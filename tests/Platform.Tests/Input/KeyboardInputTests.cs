using Engine;

namespace Platform.Tests.Input;

/// <summary>Writes down, each frame in its Update, what the keyboard says about one key.</summary>
public sealed class KeyWatcher : Component
{
    public Key Key;
    public List<string> Frames { get; } = new();

    protected internal override void Update()
    {
        var keyboard = KeyboardInput.Current;
        Frames.Add((keyboard.WasPressedThisFrame(Key) ? "pressed" : "-") + (keyboard.IsDown(Key) ? " down" : " up"));
    }
}

public class KeyboardInputTests
{
    private static (HeadlessHost Host, KeyWatcher Watcher) Watching(Key key)
    {
        var host = new HeadlessHost();
        var watcher = new GameObject("Watcher").AddComponent<KeyWatcher>();
        watcher.Key = key;
        return (host, watcher);
    }

    [Fact]
    public void APressIsSeenByUpdatesInExactlyTheFrameThatAppliesIt()
    {
        var (host, watcher) = Watching(Key.M);
        using var _ = host;
        var keyboard = host.Keyboard();
        host.Frame();
        keyboard.Press(Key.M);
        Assert.False(keyboard.IsDown(Key.M)); // queued until the next input phase
        host.RunFrames(3);
        keyboard.Release(Key.M);
        host.RunFrames(2);
        Assert.Equal(["- up", "pressed down", "- down", "- down", "- up", "- up"], watcher.Frames);
    }

    [Theory]
    [InlineData(new[] { true, true }, 1, true)]            // key repeat while held: one press
    [InlineData(new[] { true, false }, 1, false)]          // press and release in one frame: still a press
    [InlineData(new[] { false }, 0, false)]                // release of a key that is up: ignored
    [InlineData(new[] { true, false, true }, 1, true)]     // down, up, down in one frame: one press, left down
    public void ChangesQueuedForOneFrame(bool[] downs, int pressedFrames, bool downAfter)
    {
        var (host, watcher) = Watching(Key.Space);
        using var _ = host;
        foreach (var down in downs)
        {
            if (down) host.Keyboard().Press(Key.Space);
            else host.Keyboard().Release(Key.Space);
        }
        host.RunFrames(2);
        Assert.Equal(pressedFrames, watcher.Frames.Count(f => f.StartsWith("pressed")));
        Assert.StartsWith(pressedFrames > 0 ? "pressed" : "-", watcher.Frames[0]);
        Assert.Equal(downAfter, host.Keyboard().IsDown(Key.Space));
    }

    [Fact]
    public void HostPressKeyIsDownOneFrameUpTheNextAndLeavesOtherKeysAlone()
    {
        var (host, watcher) = Watching(Key.F1);
        using var _ = host;
        host.PressKey(Key.F1);
        host.Frame();
        Assert.Equal(["pressed down", "- up", "- up"], watcher.Frames);
        foreach (var other in Enum.GetValues<Key>().Where(k => k != Key.F1))
            Assert.False(host.Keyboard().WasPressedThisFrame(other) || host.Keyboard().IsDown(other), other.ToString());
    }

    [Fact]
    public void KeyboardsArePerEngineAndUnknownKeysAreRefused()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        first.Keyboard().Press(Key.Escape);
        first.Frame();
        second.Frame();
        Assert.True(first.Keyboard().IsDown(Key.Escape));
        Assert.False(second.Keyboard().IsDown(Key.Escape));
        Assert.Throws<ArgumentOutOfRangeException>(() => first.Keyboard().Press((Key)999));
        Assert.Throws<ArgumentOutOfRangeException>(() => first.Keyboard().IsDown((Key)(-1)));
    }
}
