namespace Engine;

/// <summary>
/// Where the mixed sound goes: interleaved stereo 16-bit frames at <see cref="AudioSystem.SampleRate"/>,
/// handed over once per engine frame on the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard, so the mixer may skip mixing when nobody records either.</summary>
    bool IsSilent { get; }

    void Submit(ReadOnlySpan<short> interleavedStereo);
}

/// <summary>The device of the headless host and of machines without sound: takes everything, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;

    public void Submit(ReadOnlySpan<short> interleavedStereo) { }

    public void Dispose() { }
}
