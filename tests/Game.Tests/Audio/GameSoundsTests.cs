using Engine;
using Game.Tests.Support;

namespace Game.Tests.Audio;

public class GameSoundsTests
{
    public static TheoryData<GameSound> Effects() => new(Enum.GetValues<GameSound>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsShortPeaksBelowFullScaleAndEndsInSilence(GameSound sound)
    {
        var clip = GameSoundBank.Get(sound);
        Assert.InRange(clip.Seconds, 0.05, 1.6);
        var s = clip.Samples;
        Assert.InRange(Synth.Peak(s), 0.05f, GameSoundBank.EffectPeak + 1e-4f);
        Assert.Equal(0f, s[^1]);
        Assert.True(Math.Abs(s[0]) < 0.05f, $"{clip} starts with a click");
        // The last tenth is already quiet: nothing is cut off mid-sound.
        Assert.True(Synth.Rms(s[(s.Length * 9 / 10)..]) < Synth.Rms(s) * 0.5f, $"{clip} is cut off");
        Assert.Same(clip, GameSoundBank.Get(sound));
    }

    /// <summary>
    /// The mix's balance: every effect's loudness (the RMS of its loudest tenth of a second, as an
    /// ear hears a burst) stays within <see cref="GameSoundBank.EffectsOverMusicDb"/> (8 dB) of each
    /// music loop's loudness (its RMS over the whole loop), and no effect sinks under the music.
    /// </summary>
    [Fact]
    public void EffectsSitAtMostEightDecibelsOverTheMusic()
    {
        static double Db(float rms) => 20 * Math.Log10(rms);
        var window = AudioSystem.SampleRate / 10;
        double Loudest(ReadOnlySpan<float> s)
        {
            var best = 0f;
            for (var at = 0; at < s.Length; at += window / 4) best = Math.Max(best, Synth.Rms(s.Slice(at, Math.Min(window, s.Length - at))));
            return Db(best);
        }
        var music = Enum.GetValues<GameMusic>().Select(m => (Name: m.ToString(), Db: Db(Synth.Rms(GameSoundBank.Get(m).Samples)))).ToList();
        var effects = Enum.GetValues<GameSound>().Select(e => (Name: e.ToString(), Db: Loudest(GameSoundBank.Get(e).Samples))).ToList();
        var report = string.Join(", ", music.Concat(effects).Select(x => $"{x.Name} {x.Db:0.0} dB"));
        foreach (var (_, m) in music)
            foreach (var (e, loud) in effects)
            {
                Assert.True(loud - m <= GameSoundBank.EffectsOverMusicDb, $"{e} is {loud - m:0.0} dB over the music: {report}");
                Assert.True(loud > m, $"{e} is under the music: {report}");
            }
    }

    [Fact]
    public void AHeadHitSoundsBrightAndABodyHitDull()
    {
        var head = GameSoundBank.Get(GameSound.HeadHit).Samples;
        var body = GameSoundBank.Get(GameSound.BodyHit).Samples;
        Assert.True(CrossingsPerSecond(head) > 4 * CrossingsPerSecond(body), $"head {CrossingsPerSecond(head):0}/s, body {CrossingsPerSecond(body):0}/s");
        Assert.True(CrossingsPerSecond(head) > 1200, $"head {CrossingsPerSecond(head):0}/s");
        Assert.True(CrossingsPerSecond(body) < 600, $"body {CrossingsPerSecond(body):0}/s");
    }

    [Theory]
    [InlineData(GameMusic.Menu, 84)]
    [InlineData(GameMusic.Level, 128)]
    public void MusicLoopsAreFourBarsLongAndJoinWithoutAJump(GameMusic music, double bpm)
    {
        var clip = GameSoundBank.Get(music);
        var beat = Math.Round(AudioSystem.SampleRate * 60.0 / bpm);
        Assert.Equal(16 * beat, clip.Length);
        Assert.InRange(Synth.Peak(clip.Samples), 0.05f, GameSoundBank.MusicPeak + 1e-4f);
        // Sound throughout, and the loop's end runs into its start as smoothly as any two samples inside it.
        var s = clip.Samples;
        for (var at = 0; at + AudioSystem.SampleRate / 2 <= s.Length; at += AudioSystem.SampleRate / 2)
            Assert.True(Synth.Rms(s.Slice(at, AudioSystem.SampleRate / 2)) > 0.02f, $"{clip} is silent near {at}");
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep);
    }

    [Fact]
    public void TheSettingsSwitchTheGroupsAtOnceAndTheMusicOnlyFallsSilent()
    {
        using var scene = new MetaScene();
        var audio = scene.Host.Engine.GetService<AudioSystem>();
        Assert.Same(GameSoundBank.Get(GameMusic.Menu), audio.Music);
        Assert.Same(GameSoundBank.Get(GameSound.ButtonPress), audio.ButtonClickSound);
        scene.Tap(scene.Logic._settingsUIButton!);
        var settings = scene.Logic._settingsUi!;

        scene.Tap(settings._sound._button!);
        Assert.Equal((0f, 0f, 1f), Volumes(audio));
        scene.Tap(settings._music._button!);
        Assert.Equal((0f, 0f, 0f), Volumes(audio));
        // Music off does not stop it: switched on again it goes on where it would be.
        Assert.Same(GameSoundBank.Get(GameMusic.Menu), audio.Music);
        scene.Tap(settings._sound._button!);
        scene.Tap(settings._music._button!);
        Assert.Equal((1f, 1f, 1f), Volumes(audio));

        // The switches are read again by every scene: the level starts muted after a change here.
        scene.Tap(settings._sound._button!);
        scene.Host.LoadScene("GameLevel");
        scene.Host.Frame();
        Assert.Equal((0f, 0f, 1f), Volumes(audio));
        Assert.Same(GameSoundBank.Get(GameMusic.Level), audio.Music);
    }

    private static (float, float, float) Volumes(AudioSystem a) =>
        (a.GetVolume(AudioGroup.Effects), a.GetVolume(AudioGroup.Interface), a.GetVolume(AudioGroup.Music));

    private static double CrossingsPerSecond(ReadOnlySpan<float> s)
    {
        // Over the loud part only, where the sound's own pitch shows.
        var peak = Synth.Peak(s);
        var crossings = 0;
        var counted = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (Math.Abs(s[i]) < peak * 0.05f && Math.Abs(s[i - 1]) < peak * 0.05f) continue;
            counted++;
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        }
        return crossings * (double)AudioSystem.SampleRate / Math.Max(1, counted);
    }
}
