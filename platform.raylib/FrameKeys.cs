namespace Engine.Desktop;

/// <summary>
/// This frame's keys beside the last frame's, in two arrays used in turn: a frame fills
/// <see cref="Begin"/>'s span and <see cref="End"/> says whether it equals the last frame's.
/// Nothing is allocated once the arrays have grown.
/// </summary>
internal sealed class FrameKeys<T> where T : IEquatable<T>
{
    private T[] _now = new T[128], _last = new T[128];
    private int _lastCount = -1;

    /// <summary>The span to fill with this frame's <paramref name="count"/> keys.</summary>
    public Span<T> Begin(int count)
    {
        // Room to spare: a scene's count wanders up a little after its first frames (an effect, an enemy
        // shown), and growing to the exact count would make that a new pair of arrays mid-level.
        if (_now.Length < count) _now = new T[Math.Max(count + count / 2, _now.Length * 2)];
        return _now.AsSpan(0, count);
    }

    /// <summary>Whether this frame's first <paramref name="count"/> keys equal the last frame's; they become the last frame's.</summary>
    public bool End(int count)
    {
        var same = count == _lastCount && _now.AsSpan(0, count).SequenceEqual(_last.AsSpan(0, count));
        (_now, _last) = (_last, _now);
        _lastCount = count;
        return same;
    }
}
