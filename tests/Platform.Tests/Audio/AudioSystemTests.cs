using System.Numerics;
using Engine;

namespace Platform.Tests.Audio;

// Folders of this project are namespaces too, and would hide these types.
using Camera = Engine.Camera;
using Math = System.Math;

public class AudioSystemTests
{
    private static AudioClip Constant(float level, double seconds, string name = "tone") =>
        new(name, Enumerable.Repeat(level, Synth.SamplesFor(seconds)).ToArray());

    private static WavFile Record(Action<HeadlessHost, AudioSystem> play, int frames, string path)
    {
        using (var host = new HeadlessHost())
        {
            var audio = host.Engine.GetService<AudioSystem>();
            audio.StartRecording(path);
            play(host, audio);
            host.RunFrames(frames);
        }
        return WavFile.Read(path);
    }

    [Fact]
    public void AFlatSoundIsMixedAtItsVolumeForItsLengthThenSilence()
    {
        using var temp = new TempFolder();
        var wav = Record((_, a) => a.Play(Constant(0.5f, 0.1), volume: 0.8f), frames: 12, temp.File("flat.wav"));

        Assert.Equal(AudioSystem.SampleRate, wav.SampleRate);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(0.2, wav.Seconds, 2);
        var expected = (short)Math.Round(0.4 * short.MaxValue);
        var sound = Synth.SamplesFor(0.1);
        Assert.All(wav.Samples[..(sound * 2)], s => Assert.Equal(expected, s));
        Assert.All(wav.Samples[(sound * 2 + 2)..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void GroupVolumesMuteTheirSoundsFromTheNextFrameWhileOthersGoOn()
    {
        using var temp = new TempFolder();
        var wav = Record((host, a) =>
        {
            a.PlayMusic(Constant(0.25f, 0.05, "loop"));
            a.Play(Constant(0.25f, 2.0), AudioGroup.Effects);
            host.RunFrames(60);
            a.SetVolume(AudioGroup.Music, 0f);
        }, frames: 60, temp.File("groups.wav"));

        var second = AudioSystem.SampleRate * 2;
        // Both during the first second (after the music's fade-in), only the effect in the second.
        Assert.Equal(0.5, wav.Samples[second - 200] / (double)short.MaxValue, 2);
        Assert.Equal(0.25, wav.Samples[second + 2000] / (double)short.MaxValue, 2);
        Assert.Equal(0.25, wav.Samples[^2] / (double)short.MaxValue, 2);
    }

    [Fact]
    public void MusicLoopsUntilReplacedAndAskingForItAgainKeepsItGoing()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetService<AudioSystem>();
        var menu = Constant(0.1f, 0.5, "menu");
        var level = Constant(0.1f, 0.5, "level");
        var starts = new List<AudioPlay>();
        audio.Played += starts.Add;

        audio.PlayMusic(menu);
        host.RunFrames(120);
        audio.PlayMusic(menu);
        Assert.Same(menu, audio.Music);
        Assert.Single(starts);
        Assert.Equal(1, audio.VoiceCount);

        audio.PlayMusic(level);
        Assert.Same(level, audio.Music);
        Assert.Equal(2, audio.VoiceCount);
        host.RunFrames(60);
        Assert.Equal(1, audio.VoiceCount);
        // Frame times are single-precision, so the count may be a sample short.
        Assert.InRange(starts[1].MixFrame, 120 * AudioSystem.SampleRate / 60 - 2, 120 * AudioSystem.SampleRate / 60);
    }

    [Fact]
    public void APlacedSoundIsPannedTowardsItsSideAndFadesWithDistance()
    {
        using var temp = new TempFolder();
        var clip = Constant(0.5f, 0.5);
        double Left(WavFile w) => w.Samples[1000] / (double)short.MaxValue;
        double Right(WavFile w) => w.Samples[1001] / (double)short.MaxValue;
        WavFile At(Vector3 p, string name) => Record((_, a) =>
        {
            var eye = new GameObject("eye") { Tag = Camera.MainCameraTag };
            eye.AddComponent<Camera>();
            a.PlayAt(clip, p);
        }, frames: 3, temp.File(name));

        var right = At(new Vector3(3, 0, 3), "right.wav");
        Assert.True(Right(right) > Left(right) * 1.5);
        var ahead = At(new Vector3(0, 0, 4), "ahead.wav");
        Assert.Equal(Left(ahead), Right(ahead), 3);
        Assert.Equal(0.5, Left(ahead), 2);
        var far = At(new Vector3(0, 0, 32), "far.wav");
        Assert.Equal(0.5 * AudioSystem.FullVolumeDistance / 32, Left(far), 0.002);
    }

    [Fact]
    public void PitchChangesTheLengthAndLoudSoundsTogetherAreHeldAtTheLimiterCeiling()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetService<AudioSystem>();
        var clip = Constant(0.9f, 0.1);
        audio.Play(clip, pitch: 2f);
        host.RunFrames(4);
        Assert.Equal(0, audio.VoiceCount);

        using var temp = new TempFolder();
        var wav = Record((_, a) =>
        {
            for (var i = 0; i < 5; i++) a.Play(clip);
        }, frames: 3, temp.File("loud.wav"));
        var ceiling = (short)Math.Round(AudioSystem.LimiterCeiling * short.MaxValue);
        Assert.All(wav.Samples[..2000], s => Assert.InRange(s, (short)(ceiling - 2), ceiling));
    }

    /// <summary>
    /// The master limiter: however many loud sounds pile up, no sample passes -1 dBFS; a quiet
    /// sound alone, and a quiet one after the pile once the gain has recovered, pass untouched.
    /// </summary>
    [Fact]
    public void TheLimiterHoldsPeaksUnderOneDecibelBelowFullScaleAndLeavesQuietSoundsAlone()
    {
        using var temp = new TempFolder();
        var quiet = Constant(0.3f, 0.2, "quiet");
        var wav = Record((host, a) =>
        {
            a.Play(quiet);
            host.RunFrames(30);
            for (var i = 0; i < 8; i++) a.Play(Constant(i % 2 == 0 ? 0.9f : -0.7f, 0.05 + i * 0.01, "loud"));
            host.RunFrames(60);
            a.Play(quiet);
        }, frames: 30, temp.File("limit.wav"));

        var limit = Math.Pow(10, -1 / 20.0) * short.MaxValue;
        Assert.InRange(wav.Samples.Max(s => Math.Abs((int)s)), 0, limit);
        var level = (short)Math.Round(0.3 * short.MaxValue);
        Assert.Equal(level, wav.Samples[100]);
        Assert.Equal(level, wav.Samples[^(Synth.SamplesFor(0.4) * 2)]);
    }

    [Fact]
    public void TooManySoundsDropTheOldestEffectButKeepTheMusic()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetService<AudioSystem>();
        audio.PlayMusic(Constant(0.1f, 1, "loop"));
        for (var i = 0; i < AudioSystem.MaxVoices + 5; i++) audio.Play(Constant(0.1f, 1));
        Assert.Equal(AudioSystem.MaxVoices, audio.VoiceCount);
        Assert.NotNull(audio.Music);
    }

    [Fact]
    public void ButtonClicksPlayTheClickSoundInTheInterfaceGroup()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetService<AudioSystem>();
        var starts = new List<AudioPlay>();
        audio.Played += starts.Add;
        var canvas = UiFactory.CreateCanvas("ui");
        var button = UiFactory.CreateButton("b", canvas, Vector2.Zero, new Vector2(400, 400), Color.White);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Tap(Centre(host));
        Assert.Equal(1, clicks);
        Assert.Empty(starts);

        audio.ButtonClickSound = Constant(0.2f, 0.05, "click");
        host.Tap(Centre(host));
        Assert.Equal(2, clicks);
        Assert.Equal(("click", AudioGroup.Interface), (starts.Single().Clip.Name, starts.Single().Group));
    }

    private static Vector2 Centre(HeadlessHost host)
    {
        var screen = host.Engine.GetService<Screen>();
        return new Vector2(screen.Width / 2f, screen.Height / 2f);
    }

    [Fact]
    public void TheSilentDeviceSkipsMixingButSoundsStillEndOnTime()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.GetService<AudioSystem>();
        Assert.True(audio.Device.IsSilent);
        audio.Play(Constant(0.5f, 0.5));
        host.RunFrames(29);
        Assert.Equal(1, audio.VoiceCount);
        host.RunFrames(2);
        Assert.Equal(0, audio.VoiceCount);
        Assert.InRange(audio.MixedFrames, 31 * AudioSystem.SampleRate / 60 - 2, 31 * AudioSystem.SampleRate / 60);
    }

    [Fact]
    public void WavFilesAreReadableWhileTheyGrowAndWhole()
    {
        using var temp = new TempFolder();
        var path = temp.File("out.wav");
        using (var writer = new WavWriter(path, 22050, 1))
        {
            writer.Write([1, -2, 3]);
            writer.Flush();
            using (var copy = File.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var bytes = new byte[copy.Length];
                copy.ReadExactly(bytes);
                File.WriteAllBytes(temp.File("snapshot.wav"), bytes);
            }
            Assert.Equal([1, -2, 3], WavFile.Read(temp.File("snapshot.wav")).Samples);
            writer.Write([short.MaxValue, short.MinValue]);
        }
        var wav = WavFile.Read(path);
        Assert.Equal((22050, 1), (wav.SampleRate, wav.Channels));
        Assert.Equal([1, -2, 3, short.MaxValue, short.MinValue], wav.Samples);
    }
}
