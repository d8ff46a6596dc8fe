using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's sound: plays clips flat or at a world position (panned and faded by distance from
/// the main camera), one music loop at a time (cross-faded when it changes), and a volume for each
/// <see cref="AudioGroup"/>. Each frame it mixes the frame's share of stereo sound and hands it to
/// the <see cref="Device"/> (silent unless the window installs a real one) and to the recording, if
/// one runs, so a headless run and a window run make the same sound for the same frames.
/// Main thread only.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    /// <summary>Samples per second of every clip and of the mixed output.</summary>
    public const int SampleRate = 44100;

    /// <summary>Most sounds heard at once; a new one beyond it replaces the oldest effect.</summary>
    public const int MaxVoices = 32;

    /// <summary>Distance in world units up to which a placed sound is heard at full volume.</summary>
    public const float FullVolumeDistance = 8f;

    /// <summary>
    /// The master limiter's ceiling: no mixed sample goes beyond it (-1.1 dBFS, so the 16-bit
    /// rounding stays at or under -1 dBFS, where a phone's speaker and a lossy encoder still leave
    /// the sound whole).
    /// </summary>
    public static readonly float LimiterCeiling = MathF.Pow(10f, -1.1f / 20f);

    /// <summary>Seconds the limiter takes to give back about two thirds of a reduction once the peak has passed.</summary>
    public const float LimiterReleaseSeconds = 0.15f;

    private static readonly float s_release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));

    private const float MinDistanceGain = 0.2f;
    private const float FadeSeconds = 0.6f;
    private const int GroupCount = 3;

    private readonly EngineContext _engine;
    private readonly List<Voice> _voices = new();
    // Ended voices for the next sounds: a shot's sound would otherwise be a new object each time.
    private readonly Stack<Voice> _spareVoices = new();
    private readonly float[] _targetVolume = [1f, 1f, 1f];
    private readonly float[] _volume = [1f, 1f, 1f];
    private float[] _mix = new float[4096];
    private short[] _out = new short[4096];
    private double _owedFrames;
    private float _limiterGain = 1f;
    private WavWriter? _recording;
    private Voice? _music;
    private IAudioDevice _device = new SilentAudioDevice();

    public AudioSystem(EngineContext engine) => _engine = engine;

    public FramePhase Phase => FramePhase.Render;

    /// <summary>After the drawing systems, so the sounds asked for in the frame are in its mix.</summary>
    public int Order => 1000;

    /// <summary>Where the mix goes. Replacing it does not dispose the old one; the caller owns devices.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    /// <summary>Played flat in <see cref="AudioGroup.Interface"/> when any button takes a click; none by default.</summary>
    public AudioClip? ButtonClickSound { get; set; }

    /// <summary>The music loop playing (or fading in), or none.</summary>
    public AudioClip? Music => _music?.Clip;

    /// <summary>Sounds playing now, music included.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Stereo frames mixed since the start.</summary>
    public long MixedFrames { get; private set; }

    public bool IsRecording => _recording != null;

    /// <summary>
    /// Raised for every sound started (music included), muted groups too, with the mix frame at
    /// which it starts: tests and tools match it against a recording.
    /// </summary>
    public event Action<AudioPlay>? Played;

    /// <summary>Volume of a group from 0 to 1. A change is heard from the next frame's mix on, ramped over that frame while the group sounds.</summary>
    public float GetVolume(AudioGroup group) => _targetVolume[(int)group];

    public void SetVolume(AudioGroup group, float volume)
    {
        var g = (int)group;
        _targetVolume[g] = Math.Clamp(volume, 0f, 1f);
        // Nothing of the group is sounding: no ramp to hear, so the next sound starts at the new volume.
        if (!_voices.Exists(v => v.Group == group)) _volume[g] = _targetVolume[g];
    }

    /// <summary>Plays a clip without position. Pitch 1 is the clip as made; 1.1 is higher and shorter.</summary>
    public void Play(AudioClip clip, AudioGroup group = AudioGroup.Effects, float volume = 1f, float pitch = 1f) =>
        Add(clip, group, volume, pitch, null);

    /// <summary>Plays a clip at a world position: panned by where it is left or right of the main camera, quieter with distance.</summary>
    public void PlayAt(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f, AudioGroup group = AudioGroup.Effects) =>
        Add(clip, group, volume, pitch, position);

    /// <summary>The button click sound, when there is one.</summary>
    public void PlayButtonClick()
    {
        if (ButtonClickSound != null) Play(ButtonClickSound, AudioGroup.Interface);
    }

    /// <summary>
    /// Loops <paramref name="loop"/> in <see cref="AudioGroup.Music"/>, fading the previous music out;
    /// asking again for the music already playing changes nothing, so it runs on across scene loads.
    /// </summary>
    public void PlayMusic(AudioClip loop, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (_music != null && ReferenceEquals(_music.Clip, loop)) return;
        StopMusic();
        _music = NewVoice(loop, AudioGroup.Music, volume, 1f, null);
        _music.Loop = true;
        _music.Fade = 0f;
        _music.FadeStep = 1f / (FadeSeconds * SampleRate);
        _voices.Add(_music);
        Played?.Invoke(new AudioPlay(loop, AudioGroup.Music, MixedFrames, null));
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic()
    {
        if (_music == null) return;
        _music.FadeStep = -1f / (FadeSeconds * SampleRate);
        _music = null;
    }

    /// <summary>Stops every sound at once, music included.</summary>
    public void StopAll()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) RemoveVoice(i);
        _music = null;
    }

    /// <summary>Writes everything mixed from now on to a 16-bit stereo WAV file, until <see cref="StopRecording"/>.</summary>
    public void StartRecording(string path)
    {
        StopRecording();
        _recording = new WavWriter(path, SampleRate, 2);
    }

    public void StopRecording()
    {
        _recording?.Dispose();
        _recording = null;
    }

    public void Dispose() => StopRecording();

    private void Add(AudioClip clip, AudioGroup group, float volume, float pitch, Vector3? position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Length == 0 || volume <= 0f) return;
        if (_voices.Count >= MaxVoices)
        {
            var oldest = _voices.FindIndex(v => !v.Loop);
            if (oldest < 0) return;
            RemoveVoice(oldest);
        }
        _voices.Add(NewVoice(clip, group, volume, Math.Clamp(pitch, 0.25f, 4f), position));
        Played?.Invoke(new AudioPlay(clip, group, MixedFrames, position));
    }

    public void Step(EngineContext engine)
    {
        // Real frame time, so the window's device gets sound at the pace it plays it.
        _owedFrames += Math.Min(engine.Time.UnclampedDeltaTime, 0.5f) * SampleRate;
        var frames = (int)_owedFrames;
        if (frames <= 0) return;
        _owedFrames -= frames;
        MixedFrames += frames;

        if (_device.IsSilent && _recording == null)
        {
            Skip(frames);
            return;
        }
        Mix(frames);
        var output = _out.AsSpan(0, frames * 2);
        _device.Submit(output);
        _recording?.Write(output);
    }

    private void Skip(int frames)
    {
        for (var i = 0; i < GroupCount; i++) _volume[i] = _targetVolume[i];
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Fade = Math.Clamp(v.Fade + v.FadeStep * frames, 0f, 1f);
            v.Position += v.Step * frames;
            if (v.Loop) v.Position %= v.Clip.Length;
            if ((!v.Loop && v.Position >= v.Clip.Length) || (v.FadeStep < 0 && v.Fade <= 0f)) RemoveVoice(i);
        }
    }

    private void Mix(int frames)
    {
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        if (_out.Length < frames * 2) _out = new short[frames * 2];
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();

        var listener = Listener();
        Span<float> from = stackalloc float[GroupCount];
        Span<float> by = stackalloc float[GroupCount];
        for (var g = 0; g < GroupCount; g++)
        {
            from[g] = _volume[g];
            by[g] = (_targetVolume[g] - _volume[g]) / frames;
            _volume[g] = _targetVolume[g];
        }

        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var (left, right) = v.Gains(listener);
            var g = (int)v.Group;
            if (!MixVoice(v, mix, frames, left, right, from[g], by[g])) RemoveVoice(i);
        }

        var output = _out.AsSpan(0, frames * 2);
        Limit(mix);
        for (var i = 0; i < mix.Length; i++) output[i] = (short)Math.Round(mix[i] * short.MaxValue);
    }

    /// <summary>
    /// The master limiter, both channels by one gain: a peak over the ceiling is brought down to it
    /// in the same sample, and the gain recovers smoothly after, so a pile of blasts is pressed
    /// together instead of clipped. Below the ceiling with the gain recovered the mix passes untouched.
    /// </summary>
    private void Limit(Span<float> mix)
    {
        var gain = _limiterGain;
        for (var i = 0; i + 1 < mix.Length; i += 2)
        {
            // Within a hundredth of a decibel it is whole again, so a quiet mix passes bit for bit.
            if (gain < 1f) gain = 1f - gain < 1e-3f ? 1f : gain + (1f - gain) * s_release;
            var peak = Math.Max(Math.Abs(mix[i]), Math.Abs(mix[i + 1]));
            if (peak * gain > LimiterCeiling) gain = LimiterCeiling / peak;
            if (gain < 1f)
            {
                mix[i] *= gain;
                mix[i + 1] *= gain;
            }
        }
        _limiterGain = gain;
    }

    /// <summary>Adds one voice to the mix; false once it has ended.</summary>
    private static bool MixVoice(Voice v, Span<float> mix, int frames, float left, float right, float groupFrom, float groupBy)
    {
        var samples = v.Clip.Samples;
        var length = samples.Length;
        for (var f = 0; f < frames; f++)
        {
            if (v.Position >= length)
            {
                if (!v.Loop) return false;
                v.Position -= length;
            }
            var at = (int)v.Position;
            var frac = (float)(v.Position - at);
            var next = at + 1 < length ? samples[at + 1] : v.Loop ? samples[0] : 0f;
            var s = samples[at] + (next - samples[at]) * frac;
            v.Fade = Math.Clamp(v.Fade + v.FadeStep, 0f, 1f);
            s *= v.Volume * v.Fade * (groupFrom + groupBy * f);
            mix[f * 2] += s * left;
            mix[f * 2 + 1] += s * right;
            v.Position += v.Step;
            if (v.FadeStep < 0 && v.Fade <= 0f) return false;
        }
        return v.Loop || v.Position < length;
    }

    private readonly record struct Ear(Vector3 Position, Vector3 Right);

    private Ear? Listener()
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var t = camera.Transform;
        return new Ear(t.Position, Vector3.Transform(Vector3.UnitX, t.Rotation));
    }

    private Voice NewVoice(AudioClip clip, AudioGroup group, float volume, float step, Vector3? at)
    {
        var v = _spareVoices.TryPop(out var spare) ? spare : new Voice();
        v.Start(clip, group, volume, step, at);
        return v;
    }

    private void RemoveVoice(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Clip = null!; // the clip may be let go while the voice waits
        _spareVoices.Push(v);
    }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioGroup Group;
        public float Volume;
        public double Step;
        public Vector3? At;
        public double Position;
        public bool Loop;
        public float Fade;
        public float FadeStep;

        public void Start(AudioClip clip, AudioGroup group, float volume, float step, Vector3? at)
        {
            (Clip, Group, Volume, Step, At) = (clip, group, volume, step, at);
            Position = 0;
            Loop = false;
            Fade = 1f;
            FadeStep = 0f;
        }

        public (float Left, float Right) Gains(Ear? ear)
        {
            if (At is not { } at || ear is not { } e) return (1f, 1f);
            var offset = at - e.Position;
            var distance = offset.Length();
            var gain = distance <= FullVolumeDistance ? 1f : Math.Max(MinDistanceGain, FullVolumeDistance / distance);
            var pan = distance < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(offset, e.Right) / distance, -1f, 1f) * 0.7f;
            return (gain * Math.Min(1f, 1f - pan), gain * Math.Min(1f, 1f + pan));
        }
    }
}

/// <summary>One sound started: the clip, its group, the mix frame it starts at and where it was placed (none: flat).</summary>
public readonly record struct AudioPlay(AudioClip Clip, AudioGroup Group, long MixFrame, Vector3? Position);
