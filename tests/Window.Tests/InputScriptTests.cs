/*
 * Checks that text scripts of pointer gestures parse into steps sorted by frame, that bad input is
 * refused with an ArgumentException naming the option, and that fed steps reach the game's
 * pointer. The parsing tests need only the text; the last one runs a headless host, where each
 * frame's steps are fed before that frame is run.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Window.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void GesturesBecomeTimedStepsInTheOrderWritten()
    {
        // A tap at 5 releases at 6; a drag at 10 with 3 moves presses at 10, moves a third of the
        // way on each of 11 to 13, and releases at 14. Steps sharing frame 6 keep their written
        // order.
        var script = InputScript.Parse("# menu\n\n 5 tap 270 480 \n10 drag 0 0 30 60 3\n6 press 1 2\r\n6 release 1 2");
        Assert.Equal(
        [
            new(5, PointerAction.Press, new Vector2(270, 480)),
            new(6, PointerAction.Release, new Vector2(270, 480)),
            new(6, PointerAction.Press, new Vector2(1, 2)),
            new(6, PointerAction.Release, new Vector2(1, 2)),
            new(10, PointerAction.Press, Vector2.Zero),
            new(11, PointerAction.Move, new Vector2(10, 20)),
            new(12, PointerAction.Move, new Vector2(20, 40)),
            new(13, PointerAction.Move, new Vector2(30, 60)),
            new InputScript.Step(14, PointerAction.Release, new Vector2(30, 60)),
        ], script.Steps);
    }

    /// <summary>
    /// Blank lines count towards the line number, and words count from one with the frame number
    /// first, so x is word 3.
    /// </summary>
    [Theory]
    [InlineData("0 tap 1 2", "line 1")]
    [InlineData("\n3 tap 1", "line 2")]
    [InlineData("3 swipe 1 2", "unknown gesture")]
    [InlineData("3 tap x 2", "word 3")]
    [InlineData("3 drag 1 2 3 4 0", "moves")]
    [InlineData("tap 1 2", "frame number")]
    public void BadLinesAreRefusedWithTheirLine(string text, string part)
    {
        var e = Assert.Throws<ArgumentException>(() => InputScript.Parse(text));
        Assert.StartsWith("--input-script", e.Message);
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void AMissingFileIsRefusedByTheOptionParser()
    {
        var e = Assert.Throws<ArgumentException>(() => WindowOptions.Parse(["--input-script", Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")]));
        Assert.StartsWith("--input-script", e.Message);
    }

    [Fact]
    public void StepsReachThePointerAtTheirFrameWithYMeasuredFromTheBottom()
    {
        using var host = new HeadlessHost();
        var input = host.Pointer();
        var script = InputScript.Parse("2 tap 100 900");
        script.Feed(1, input, 960);
        host.Frame();
        Assert.False(input.IsPressed);
        script.Feed(2, input, 960);
        host.Frame();
        Assert.True(input.IsPressed);
        // Scripts measure y from the top: 960 - 900 = 60.
        Assert.Equal(new Vector2(100, 60), input.Position);
        script.Feed(3, input, 960);
        host.Frame();
        Assert.False(input.IsPressed);
    }
}
