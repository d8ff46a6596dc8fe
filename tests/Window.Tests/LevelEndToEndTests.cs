namespace Window.Tests;

/// <summary>The real executable plays the level by itself in a window on a virtual screen.</summary>
public sealed class LevelEndToEndTests
{
    // Kept under the test output folder as artefacts of the run.
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "level-autoplay");

    [XvfbFact]
    public void Autoplay_wins_the_level_and_shows_the_fight_a_kill_and_the_win_screen()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--autoplay", "--width", "360", "--height", "640", "--fps", "0", "--no-vsync", "--frames", "20000", "--screenshots", Shots]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Matches(@"autoplay: win after \d+ frames", result.Output);

        var shots = new[] { "fight", "kill", "win" }.Select(n => Png.Load(Path.Combine(Shots, $"autoplay-{n}.png"))).ToArray();
        foreach (var shot in shots)
        {
            Assert.Equal((360, 640), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() >= 20, $"only {shot.DistinctColours()} colours");
        }
        for (var i = 0; i < shots.Length; i++)
            for (var k = i + 1; k < shots.Length; k++)
                Assert.True(shots[i].PixelsDifferentFrom(shots[k]) > 1000, $"shots {i} and {k} differ in only {shots[i].PixelsDifferentFrom(shots[k])} pixels");
    }

    [Fact]
    public void Headless_autoplay_repeats_with_its_seed_and_reports_by_exit_code()
    {
        var first = GameProcess.Run(false, ["--headless", "--autoplay", "--seed", "3"]);
        var again = GameProcess.Run(false, ["--headless", "--autoplay", "--seed", "3"]);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Error}");
        var line = Assert.Single(first.Output.Split('\n'), l => l.StartsWith("autoplay:"));
        Assert.Matches(@"^autoplay: win after \d+ frames$", line.Trim());
        Assert.Contains(line, again.Output);

        var cut = GameProcess.Run(false, ["--headless", "--autoplay", "--frames", "50"]);
        Assert.Equal(1, cut.ExitCode);
        Assert.Contains("autoplay: fail: no result after 50 frames", cut.Output);
    }

    [Fact]
    public void Headless_autoplay_plays_a_run_of_levels_through_the_win_screen()
    {
        var data = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = GameProcess.Run(false, ["--headless", "--autoplay", "--levels", "3", "--DataFolder", data]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
            var lines = run.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("autoplay:")).ToArray();
            Assert.Equal(3, lines.Length);
            for (var k = 0; k < 3; k++) Assert.Matches($@"^autoplay: level {k + 1} win after \d+ frames$", lines[k]);

            // Too few frames for three levels: the run fails and says how far it got.
            var cut = GameProcess.Run(false, ["--headless", "--autoplay", "--levels", "3", "--frames", "600", "--DataFolder", data + "-cut"]);
            Assert.Equal(1, cut.ExitCode);
            Assert.Contains("autoplay: fail: no result after 600 frames (0 of 3 levels played)", cut.Output);
        }
        finally
        {
            foreach (var d in new[] { data, data + "-cut" })
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }
}
