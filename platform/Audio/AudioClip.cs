namespace Engine;

/// <summary>
/// A sound held in memory: mono samples from -1 to 1 at <see cref="AudioSystem.SampleRate"/>.
/// Clips never change once made, so one clip may be shared by every engine of the process.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int Length => _samples.Length;

    public double Seconds => (double)_samples.Length / AudioSystem.SampleRate;

    public override string ToString() => $"{Name} ({Seconds:0.00} s)";
}

/// <summary>Volume groups: every sound belongs to one, and each group has its own volume.</summary>
public enum AudioGroup
{
    /// <summary>Sounds of the game world (shots, hits, blasts).</summary>
    Effects = 0,
    /// <summary>Sounds of the interface (button presses, result jingles).</summary>
    Interface = 1,
    Music = 2,
}
