/*
 * Runs the game as a child process and judges it by what it leaves behind: exit code, output,
 * error text, screenshots and the saved window placement. Each test builds an argument list, hands
 * it to GameProcess.Run and then reads the results, frames through Png and the placement through
 * WindowPlacement.Load. Tests that open a window ask for a virtual screen; those for refusals and
 * headless mode do without one.
 */
using Engine.Desktop;

namespace Window.Tests;

/// <summary>Starts the real executable; one class, so the virtual screens are started one at a time.</summary>
public sealed class WindowProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one case from
    /// reading frames another wrote. The folder is not created here, hence the check in Dispose.
    /// </summary>
    private readonly string _shots = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_shots)) Directory.Delete(_shots, recursive: true);
    }

    [XvfbTheory]
    [InlineData(null, null, 540, 960, false)]
    [InlineData(360, 640, 360, 640, true)]
    public void ScreenshotsShowTheMovingDemoSceneAtTheWindowSize(int? width, int? height, int expectedWidth, int expectedHeight, bool hidden)
    {
        var args = new List<string> { "--scene", "Demo", "--frames", "40", "--screenshot-at", "5,40", "--screenshots", _shots };
        // Width and height come as a pair: a null width leaves both options out, so the first row
        // checks the default 540 x 960, while a width without a height would throw here.
        if (width != null) args.AddRange(["--width", width.Value.ToString(), "--height", height!.Value.ToString()]);
        if (hidden) args.Add("--hidden");

        var result = GameProcess.Run(virtualScreen: true, args);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var first = Png.Load(Path.Combine(_shots, "frame-00005.png"));
        var last = Png.Load(Path.Combine(_shots, "frame-00040.png"));
        foreach (var shot in new[] { first, last })
        {
            Assert.Equal((expectedWidth, expectedHeight), (shot.Width, shot.Height));
            // Sky, floor, shaded shapes and shadows: a blank or single-colour frame has far fewer.
            Assert.True(shot.DistinctColours() >= 20, $"only {shot.DistinctColours()} colours");
        }
        // The crate spins and the ball bobs between the two frames.
        Assert.True(first.PixelsDifferentFrom(last) > 200, $"only {first.PixelsDifferentFrom(last)} pixels changed");
    }

    [XvfbFact]
    public void DevelopmentReadoutIsDrawnInTheBottomLeftCornerClearOfTheScenesButtons()
    {
        var plain = GameProcess.Run(true, ["--frames", "3", "--screenshot-at", "3", "--screenshots", Path.Combine(_shots, "plain")]);
        var dev = GameProcess.Run(true, ["--frames", "3", "--screenshot-at", "3", "--dev", "--screenshots", Path.Combine(_shots, "dev")]);
        Assert.Equal(0, plain.ExitCode);
        Assert.Equal(0, dev.ExitCode);
        var a = Png.Load(Path.Combine(_shots, "plain", "frame-00003.png"));
        var b = Png.Load(Path.Combine(_shots, "dev", "frame-00003.png"));
        // Frame times are real, so moving shapes differ between runs; the floor in the corner does not.
        int Colours(Png p, int top) => Enumerable.Range(top, 30).SelectMany(y => Enumerable.Range(0, 120).Select(x => p.Pixels[y * p.Width + x])).Distinct().Count();
        // The sample is 120 columns by 30 rows, counted from the top: at a height of 960 it covers
        // rows 928 to 957.
        var bottom = a.Height - 32;
        // The corner must be one flat colour without --dev, so that the ten or more colours
        // required next can be put down to the readout.
        Assert.Equal(1, Colours(a, bottom));
        Assert.True(Colours(b, bottom) >= 10, $"no readout in the corner ({Colours(b, bottom)} colours)");
        // Row 0 is the top left corner; an unchanged colour count there shows that the readout
        // stays out of it.
        Assert.Equal(Colours(a, 0), Colours(b, 0));
    }

    [XvfbFact]
    public void TheWindowOpensWhereAndAsLargeAsItWasLeftUnlessToldOtherwise()
    {
        var data = Path.Combine(_shots, "data");
        var placement = Path.Combine(data, WindowPlacement.FileName);
        // Each run starts from the placement file the previous one left in the data folder, so the
        // order of the steps below matters.
        string[] Run(params string[] extra) =>
            ["--scene", "Demo", "--remember-window", "--frames", "3", "--DataFolder", data, .. extra];

        Assert.Equal(0, GameProcess.Run(true, Run("--x", "40", "--y", "30", "--width", "400", "--height", "700")).ExitCode);
        Assert.Equal(new WindowPlacement(40, 30, 400, 700), WindowPlacement.Load(placement));

        // Nothing given: the last placement is taken (the window system alone would centre 540 x 960).
        Assert.Equal(0, GameProcess.Run(true, Run("--screenshot-at", "3", "--screenshots", _shots)).ExitCode);
        var shot = Png.Load(Path.Combine(_shots, "frame-00003.png"));
        Assert.Equal((400, 700), (shot.Width, shot.Height));
        Assert.Equal(new WindowPlacement(40, 30, 400, 700), WindowPlacement.Load(placement));

        // A given size wins and is remembered; the position stays the remembered one.
        Assert.Equal(0, GameProcess.Run(true, Run("--width", "360", "--height", "640")).ExitCode);
        Assert.Equal(new WindowPlacement(40, 30, 360, 640), WindowPlacement.Load(placement));

        // A run that stops itself remembers nothing unless asked, and a broken file is no placement.
        File.WriteAllText(placement, "{ not json");
        // Spelled out because the helper would add --remember-window. The broken text must survive
        // this run unchanged, and is then what the next run has to cope with.
        Assert.Equal(0, GameProcess.Run(true, ["--scene", "Demo", "--frames", "3", "--DataFolder", data]).ExitCode);
        Assert.Equal("{ not json", File.ReadAllText(placement));
        Assert.Equal(0, GameProcess.Run(true, Run()).ExitCode);
        // The default size, centred on a 1280 x 1024 screen: (1280 - 540) / 2 = 370 and (1024 -
        // 960) / 2 = 32.
        Assert.Equal(new WindowPlacement(370, 32, 540, 960), WindowPlacement.Load(placement));
    }

    [XvfbFact]
    public void ARememberedSizeTooLargeForTheMonitorOpensTheUsualWindow()
    {
        var data = Path.Combine(_shots, "data");
        Directory.CreateDirectory(data);
        var placement = Path.Combine(data, WindowPlacement.FileName);
        // Well-formed JSON with positive sizes (int.MaxValue), so unlike the broken file above it
        // has to be turned down for not fitting the monitor.
        File.WriteAllText(placement, "{\"X\": 0, \"Y\": 0, \"Width\": 2147483647, \"Height\": 2147483647}");

        var result = GameProcess.Run(true, ["--scene", "Demo", "--remember-window", "--frames", "3", "--DataFolder", data,
            "--screenshot-at", "3", "--screenshots", _shots]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var shot = Png.Load(Path.Combine(_shots, "frame-00003.png"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Equal(new WindowPlacement(370, 32, 540, 960), WindowPlacement.Load(placement));
    }

    [Fact]
    public void WithoutADisplayItFailsFastWithWhatToDo()
    {
        // Both variables are removed because a developer's desktop session would otherwise pass
        // its own display on to the game.
        var result = GameProcess.Run(virtualScreen: false, ["--frames", "5"], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("no display", result.Error);
        Assert.Contains("xvfb", result.Error);
    }

    [Theory]
    [InlineData("--frames", "zero", "--frames needs a whole number")]
    [InlineData("--bogus", null, "unknown option --bogus")]
    public void BadCommandLinesAreRefusedWithAMessage(string option, string? value, string message)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        // Exit code 2 marks a refused command line, as distinct from 3 for a missing display.
        var result = GameProcess.Run(virtualScreen: false, args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error);
    }

    [Fact]
    public void HeadlessModeRunsTheDemoWithoutAWindow()
    {
        // The same missing DISPLAY must not matter here, since no window is opened.
        var result = GameProcess.Run(false, ["--headless", "--frames", "60"], env => env.Remove("DISPLAY"));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Ran 60 frames", result.Output);
    }
}
