using Engine;
using Game.Tests.Support;

namespace Game.Tests.Audio;

/// <summary>The game's level played by the autoplay driver with the mix recorded, as <c>--audio-dump</c> does.</summary>
public class LevelSoundTests
{
    private sealed record Run(WavFile Wav, List<AudioPlay> Plays, AutoplayOutcome Outcome);

    private static Run Play(bool sound, bool music)
    {
        var path = Path.Combine(Path.GetTempPath(), "level-sound-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var plays = new List<AudioPlay>();
            AutoplayOutcome outcome;
            using (var f = new LevelFixture())
            {
                Prefs.SetString("GameSettingsModel", $"{{\"SoundEnabled\":{(sound ? "true" : "false")},\"MusicEnabled\":{(music ? "true" : "false")},\"VibroEnabled\":true}}");
                var audio = f.Host.Engine.GetService<AudioSystem>();
                audio.Played += plays.Add;
                audio.StartRecording(path);
                f.Load();
                var driver = f.Autoplay();
                f.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(3));
                f.Host.RunFor(TimeSpan.FromSeconds(1));
                outcome = driver.Outcome;
            }
            return new Run(WavFile.Read(path), plays, outcome);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ALevelRunSoundsItsShotsHitsAndMusicAndWithSoundOffOnlyTheMusicIsHeard()
    {
        var on = Play(sound: true, music: true);
        var off = Play(sound: false, music: true);
        Assert.Equal(AutoplayOutcome.Win, on.Outcome);

        var names = on.Plays.Select(p => p.Clip.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "player-shot", "enemy-shot", "enemy-death", "win", "music-level" }, names);
        Assert.True(names.Contains("body-hit") || names.Contains("head-hit"));
        // The same run either way: sound changes nothing in the game.
        Assert.Equal(on.Plays.Select(p => (p.Clip.Name, p.MixFrame)), off.Plays.Select(p => (p.Clip.Name, p.MixFrame)));
        Assert.Equal(on.Wav.Samples.Length, off.Wav.Samples.Length);

        // Every effect is heard in the mix where it starts: the two recordings part there.
        foreach (var play in on.Plays.Where(p => p.Group != AudioGroup.Music))
            Assert.True(DifferenceRms(on.Wav, off.Wav, play.MixFrame, AudioSystem.SampleRate / 40) > 300, $"{play.Clip.Name} at {play.MixFrame} is not heard");

        // The master limiter: the whole fight's mix, as --audio-dump writes it, peaks at -1 dBFS at most.
        var peak = on.Wav.Samples.Max(x => Math.Abs((int)x));
        Assert.True(20 * Math.Log10(peak / (double)short.MaxValue) <= -1, $"the mix peaks at {20 * Math.Log10(peak / (double)short.MaxValue):0.00} dBFS");

        // With sound off the recording is the level's music, sample for sample, once it has faded in.
        var musicStart = off.Plays.Single(p => p.Clip.Name == "music-level").MixFrame;
        var loop = GameSoundBank.Get(GameMusic.Level).Samples;
        var fadeIn = AudioSystem.SampleRate;
        var frames = off.Wav.Samples.Length / 2;
        Assert.True(frames - musicStart > 10 * AudioSystem.SampleRate);
        for (var f = musicStart + fadeIn; f < frames; f++)
        {
            var expected = Math.Round(loop[(int)((f - musicStart) % loop.Length)] * short.MaxValue);
            if (Math.Abs(off.Wav.Samples[f * 2] - expected) > 1 || Math.Abs(off.Wav.Samples[f * 2 + 1] - expected) > 1)
                Assert.Fail($"frame {f}: {off.Wav.Samples[f * 2]} where the music alone is {expected}");
        }
    }

    [Fact]
    public void WithSoundAndMusicOffTheRecordingIsSilent()
    {
        var run = Play(sound: false, music: false);
        Assert.Contains(run.Plays, p => p.Clip.Name == "player-shot");
        Assert.True(run.Wav.Seconds > 10);
        Assert.All(run.Wav.Samples, s => Assert.Equal(0, s));
    }

    private static double DifferenceRms(WavFile a, WavFile b, long startFrame, int frames)
    {
        var sum = 0.0;
        var n = 0;
        for (var i = startFrame * 2; i < Math.Min(a.Samples.Length, (startFrame + frames) * 2); i++, n++)
        {
            double d = a.Samples[i] - b.Samples[i];
            sum += d * d;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
