namespace Engine;

/// <summary>Oscillator shapes of <see cref="Synth.Oscillator"/>.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// A small synthesizer for making sounds in code: oscillators with a pitch sweep, noise, envelopes,
/// one-pole filters, drive, and mixing into a buffer. Buffers are mono float samples at
/// <see cref="AudioSystem.SampleRate"/>; everything here is deterministic (noise takes a seed).
/// </summary>
public static class Synth
{
    private const double Rate = AudioSystem.SampleRate;

    /// <summary>Samples in a span of time, rounded to the nearest.</summary>
    public static int SamplesFor(double seconds) => (int)Math.Round(Math.Max(0, seconds) * Rate);

    /// <summary>Frequency of a note given as semitones from the A at 440 Hz.</summary>
    public static double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>
    /// An oscillator of amplitude 1 whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// (along an exponential curve, as the ear hears pitch); square and saw are band-limited by a light
    /// smoothing so high sweeps do not alias harshly.
    /// </summary>
    public static float[] Oscillator(Waveform wave, double seconds, double fromHz, double? toHz = null, double pulseWidth = 0.5)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromHz);
        var to = toHz ?? fromHz;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(to);
        var n = SamplesFor(seconds);
        var s = new float[n];
        var phase = 0.0;
        var ratio = to / fromHz;
        for (var i = 0; i < n; i++)
        {
            var hz = n > 1 ? fromHz * Math.Pow(ratio, (double)i / (n - 1)) : fromHz;
            s[i] = wave switch
            {
                Waveform.Sine => (float)Math.Sin(phase * 2 * Math.PI),
                Waveform.Square => phase < pulseWidth ? 1f : -1f,
                Waveform.Saw => (float)(2 * phase - 1),
                _ => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
            };
            phase += hz / Rate;
            phase -= Math.Floor(phase);
        }
        if (wave is Waveform.Square or Waveform.Saw) LowPass(s, Math.Min(Rate * 0.45, Math.Max(fromHz, to) * 12));
        return s;
    }

    /// <summary>White noise of amplitude up to 1 from a fixed seed, so the same call gives the same sound.</summary>
    public static float[] Noise(double seconds, int seed)
    {
        var n = SamplesFor(seconds);
        var s = new float[n];
        var state = (uint)seed * 2654435761u | 1u;
        for (var i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            s[i] = (float)(state / (double)uint.MaxValue * 2 - 1);
        }
        return s;
    }

    /// <summary>
    /// Attack-decay-sustain-release shaping: rises linearly over <paramref name="attack"/>, falls to
    /// <paramref name="sustain"/> over <paramref name="decay"/>, holds, and falls to silence over the
    /// last <paramref name="release"/> seconds of the buffer. The last sample is always silent.
    /// </summary>
    public static void Envelope(Span<float> s, double attack, double decay, double sustain, double release)
    {
        var n = s.Length;
        var a = SamplesFor(attack);
        var d = SamplesFor(decay);
        var r = Math.Min(SamplesFor(release), n);
        var releaseStart = n - r;
        for (var i = 0; i < n; i++)
        {
            double level;
            if (i < a) level = (double)i / a;
            else if (i < a + d) level = 1 - (1 - sustain) * (i - a) / d;
            else level = sustain;
            if (i >= releaseStart && r > 0) level *= (double)(n - 1 - i) / Math.Max(1, r - 1);
            s[i] *= (float)level;
        }
        if (n > 0) s[n - 1] = 0f;
    }

    /// <summary>A short linear attack, then an exponential fall that halves every <paramref name="halfLife"/> seconds; ends silent.</summary>
    public static void Decay(Span<float> s, double attack, double halfLife)
    {
        var a = SamplesFor(attack);
        var k = Math.Log(2) / Math.Max(1e-6, halfLife * Rate);
        var n = s.Length;
        for (var i = 0; i < n; i++)
        {
            var level = i < a ? (double)i / a : Math.Exp(-k * (i - a));
            // The last few milliseconds go to zero, so a clip never ends on a click.
            var tail = n - i;
            var fade = Math.Min(1.0, tail / (0.004 * Rate));
            s[i] *= (float)(level * fade);
        }
        if (n > 0) s[n - 1] = 0f;
    }

    /// <summary>One-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void LowPass(Span<float> s, double fromHz, double? toHz = null)
    {
        var to = toHz ?? fromHz;
        var y = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var hz = s.Length > 1 ? fromHz + (to - fromHz) * i / (s.Length - 1) : fromHz;
            var alpha = 1 - Math.Exp(-2 * Math.PI * Math.Max(1, hz) / Rate);
            y += alpha * (s[i] - y);
            s[i] = (float)y;
        }
    }

    /// <summary>One-pole high-pass: takes out rumble and any offset below the cut-off.</summary>
    public static void HighPass(Span<float> s, double hz)
    {
        var alpha = 1 - Math.Exp(-2 * Math.PI * Math.Max(1, hz) / Rate);
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            low += alpha * (s[i] - low);
            s[i] = (float)(s[i] - low);
        }
    }

    /// <summary>Soft saturation: louder, rounder, never beyond 1.</summary>
    public static void Drive(Span<float> s, float amount)
    {
        var norm = MathF.Tanh(amount);
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount) / norm;
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> in and out, so a clip never starts or ends on a click.</summary>
    public static void FadeEdges(Span<float> s, double seconds)
    {
        var n = Math.Min(SamplesFor(seconds), s.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
    }

    public static void Gain(Span<float> s, float gain)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from a sample offset; with <paramref name="wrap"/> what runs past the end starts again at the front (loops).</summary>
    public static void MixInto(Span<float> target, ReadOnlySpan<float> source, int offset, float gain = 1f, bool wrap = false)
    {
        if (target.Length == 0) return;
        for (var i = 0; i < source.Length; i++)
        {
            var at = offset + i;
            if (at >= target.Length)
            {
                if (!wrap) break;
                at %= target.Length;
            }
            if (at < 0) continue;
            target[at] += source[i] * gain;
        }
    }

    /// <summary>Largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> s)
    {
        var peak = 0f;
        foreach (var x in s) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>Root-mean-square level of a stretch.</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return 0f;
        var sum = 0.0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        var p = Peak(s);
        if (p > 0f) Gain(s, peak / p);
    }
}
