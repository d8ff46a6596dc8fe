using Engine;

namespace Window.Tests;

/// <summary><c>--audio-dump</c> writes the run's mixed sound, in the window and headless.</summary>
public sealed class AudioDumpTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "artefacts", "audio-dump");

    private static string Fresh(string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.Delete(path);
        return path;
    }

    // The level's music peaks at about half of full scale; louder stretches are the fight's effects over it.
    private const int MusicPeak = (int)(0.51 * short.MaxValue);

    // The master limiter's promise: -1 dBFS at most.
    private static readonly double Ceiling = Math.Pow(10, -1 / 20.0) * short.MaxValue;

    private const int Frames = 900;

    [XvfbFact]
    public void AWindowRunOfTheLevelRecordsItsMusicAndTheFight()
    {
        var path = Fresh("window-level.wav");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--width", "360", "--height", "640", "--frames", $"{Frames}", "--audio-dump", path]);
        var wall = clock.Elapsed.TotalSeconds;

        Assert.True(result.ExitCode is 0 or 1, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain("Exception", result.Error);
        var wav = WavFile.Read(path);
        Assert.Equal((AudioSystem.SampleRate, 2), (wav.SampleRate, wav.Channels));
        // Sound is mixed by real frame time: the frames run at 60 a second at most, and the process
        // lived longer than its frames however slow they were.
        Assert.InRange(wav.Seconds, Frames / 60.0 - 1, wall);
        AssertMusicThroughout(wav);
        Assert.Contains(wav.Samples, s => Math.Abs((int)s) > MusicPeak * 1.15);
        Assert.InRange(wav.Samples.Max(s => Math.Abs((int)s)), 0, Ceiling);
    }

    [Fact]
    public void AHeadlessRunRecordsOneFrameOfSoundPerFrameOfTheFakeClock()
    {
        var path = Fresh("headless-level.wav");
        var result = GameProcess.Run(false, ["--headless", "--autoplay", "--frames", "1200", "--audio-dump", path]);

        Assert.True(result.ExitCode is 0 or 1, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var wav = WavFile.Read(path);
        Assert.Equal(20, wav.Seconds, 1);
        AssertMusicThroughout(wav);
        Assert.Contains(wav.Samples, s => Math.Abs((int)s) > MusicPeak * 1.15);
        Assert.InRange(wav.Samples.Max(s => Math.Abs((int)s)), 0, Ceiling);
    }

    // After the music's fade-in every half second has sound.
    private static void AssertMusicThroughout(WavFile wav)
    {
        var half = wav.SampleRate;
        for (var at = 2 * half; at + half <= wav.Samples.Length; at += half)
        {
            var loud = 0;
            for (var i = at; i < at + half; i++) if (Math.Abs((int)wav.Samples[i]) > 200) loud++;
            Assert.True(loud > half / 20, $"silence near {at / 2.0 / wav.SampleRate:0.0} s");
        }
    }
}
