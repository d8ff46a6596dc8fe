using Engine;

namespace Platform.Tests.Audio;

// Folders of this project are namespaces too, and would hide these types.
using Math = System.Math;

public class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void OscillatorsHaveTheirLengthAndStayWithinFullScale(Waveform wave)
    {
        var s = Synth.Oscillator(wave, 0.25, 220, 880);
        Assert.Equal(AudioSystem.SampleRate / 4, s.Length);
        var peak = Synth.Peak(s);
        Assert.InRange(peak, 0.5f, 1.05f);
        Assert.True(Synth.Rms(s) > 0.2f);
    }

    [Fact]
    public void ASineAtAGivenPitchCrossesZeroTwicePerCycle()
    {
        var s = Synth.Oscillator(Waveform.Sine, 1.0, 440);
        var crossings = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
        Assert.InRange(crossings, 878, 882);
    }

    [Fact]
    public void EnvelopesEndSilentAndHoldTheirSustain()
    {
        var tone = Enumerable.Repeat(1f, Synth.SamplesFor(1.0)).ToArray();
        Synth.Envelope(tone, attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.2);
        Assert.Equal(0f, tone[0]);
        Assert.Equal(1f, tone[Synth.SamplesFor(0.1)], 2);
        Assert.Equal(0.5f, tone[Synth.SamplesFor(0.5)], 3);
        Assert.Equal(0f, tone[^1]);
        Assert.True(tone[^100] < 0.01f);

        var hit = Enumerable.Repeat(1f, Synth.SamplesFor(0.5)).ToArray();
        Synth.Decay(hit, attack: 0, halfLife: 0.1);
        Assert.Equal(0.5f, hit[Synth.SamplesFor(0.1)], 2);
        Assert.Equal(0.25f, hit[Synth.SamplesFor(0.2)], 2);
        Assert.Equal(0f, hit[^1]);
    }

    [Fact]
    public void NoiseRepeatsForItsSeedAndFiltersShapeIt()
    {
        Assert.Equal(Synth.Noise(0.1, 5), Synth.Noise(0.1, 5));
        Assert.NotEqual(Synth.Noise(0.1, 5), Synth.Noise(0.1, 6));

        var white = Synth.Noise(0.5, 1);
        var low = (float[])white.Clone();
        Synth.LowPass(low, 300);
        var high = (float[])white.Clone();
        Synth.HighPass(high, 5000);
        // A low-passed signal moves slowly, a high-passed one keeps the fast changes.
        Assert.True(MeanStep(low) < MeanStep(white) * 0.2f);
        Assert.True(MeanStep(high) > MeanStep(white) * 0.6f);
        Assert.True(Synth.Rms(high) < Synth.Rms(white));

        var offset = Enumerable.Repeat(0.5f, 4000).ToArray();
        Synth.HighPass(offset, 100);
        Assert.True(Math.Abs(offset[^1]) < 0.01f);
    }

    [Fact]
    public void MixingWrapsForLoopsAndNormalizingSetsThePeak()
    {
        var loop = new float[10];
        Synth.MixInto(loop, [1f, 1f, 1f, 1f], offset: 8, gain: 0.5f, wrap: true);
        Assert.Equal([0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 0.5f, 0.5f], loop);
        var clipped = new float[10];
        Synth.MixInto(clipped, [1f, 1f, 1f, 1f], offset: 8);
        Assert.Equal(2f, clipped.Sum());

        var s = Synth.Oscillator(Waveform.Saw, 0.1, 100);
        Synth.Gain(s, 3f);
        Synth.Normalize(s, 0.8f);
        Assert.Equal(0.8f, Synth.Peak(s), 4);
        var silent = new float[100];
        Synth.Normalize(silent, 0.8f);
        Assert.All(silent, x => Assert.Equal(0f, x));

        Synth.Drive(s, 4f);
        Assert.True(Synth.Peak(s) <= 1f);
    }

    private static float MeanStep(float[] s)
    {
        var sum = 0.0;
        for (var i = 1; i < s.Length; i++) sum += Math.Abs(s[i] - s[i - 1]);
        return (float)(sum / (s.Length - 1));
    }
}
