using Engine.Desktop;

namespace Window.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
    private readonly TempFolder _temp = new("window-placement-");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(100, 100, true)]      // on the first monitor
    [InlineData(2000, 500, true)]     // on the second
    [InlineData(1900, 50, true)]      // across the seam
    [InlineData(-492, 100, true)]     // 48 px of the top edge still on the desktop
    [InlineData(-500, 100, false)]    // only 40 px left to grab
    [InlineData(3300, 100, false)]    // right of every monitor (a monitor unplugged since)
    [InlineData(100, -40, false)]     // above the desktop
    [InlineData(2500, 1030, false)]   // below the second, shorter monitor
    public void ARememberedPositionIsUsedOnlyWhereTheWindowCanBeGrabbed(int x, int y, bool reachable) =>
        Assert.Equal(reachable, new WindowPlacement(x, y, 540, 960).IsReachableOn(TwoMonitors));

    [Theory]
    [InlineData(int.MinValue, 100, 540, false)]             // X + Width wraps in int: must stay far left of the desktop
    [InlineData(int.MaxValue - 100, 100, 540, false)]       // X + Width wraps past int.MaxValue
    [InlineData(int.MaxValue, 100, int.MaxValue, false)]
    [InlineData(int.MinValue, 100, int.MaxValue, false)]    // ends at -1: left of the first monitor
    [InlineData(int.MinValue + 1, 100, int.MaxValue, false)] // ends at 0: nothing of it on the first monitor
    [InlineData(-2147483000, 100, int.MaxValue, true)]      // ends 647 px into the first monitor
    [InlineData(100, int.MinValue, 540, false)]
    [InlineData(100, int.MaxValue, 540, false)]
    public void PositionsNearTheEndsOfTheIntegerRangeAreJudgedExactly(int x, int y, int width, bool reachable) =>
        Assert.Equal(reachable, new WindowPlacement(x, y, width, 960).IsReachableOn(TwoMonitors));

    [Theory]
    [InlineData(100, 100, 540, 960, 100, 100)]      // wholly on the first monitor: as it was
    [InlineData(-492, 100, 540, 960, 0, 100)]       // hanging off the left edge: moved on
    [InlineData(1900, 50, 540, 960, 1920, 50)]      // grabbed on the second: moved wholly onto it
    [InlineData(3300, 100, 540, 960, 690, 60)]      // on no monitor: centred on the first
    [InlineData(2000, 900, 1280, 1024, 1920, 0)]    // exactly the second monitor's size
    public void ARememberedPlacementIsMovedWhollyOntoItsMonitor(int x, int y, int width, int height, int fittedX, int fittedY) =>
        Assert.Equal(new WindowPlacement(fittedX, fittedY, width, height), new WindowPlacement(x, y, width, height).FitTo(TwoMonitors));

    [Theory]
    [InlineData(100, 100, 1921, 960)]                       // wider than its monitor
    [InlineData(2000, 0, 1280, 1025)]                       // taller than the second monitor
    [InlineData(3300, 100, 1921, 500)]                      // on none, wider than the first
    [InlineData(0, 0, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, 32767, 32767)]
    public void ARememberedSizeLargerThanItsMonitorIsNothingRemembered(int x, int y, int width, int height) =>
        Assert.Null(new WindowPlacement(x, y, width, height).FitTo(TwoMonitors));

    [Fact]
    public void WithoutMonitorsNothingIsRemembered() => Assert.Null(new WindowPlacement(0, 0, 540, 960).FitTo([]));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"X\": 1, \"Y\": 2, \"Width\": 0, \"Height\": 700}")]
    public void AMissingOrBrokenFileRemembersNothing(string? content)
    {
        var path = _temp.File(WindowPlacement.FileName);
        if (content != null) File.WriteAllText(path, content);
        Assert.Null(WindowPlacement.Load(path));
    }

    [Fact]
    public void ASavedPlacementReadsBackAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(_temp.Path, "new-folder", WindowPlacement.FileName);
        new WindowPlacement(-20, 35, 400, 700).Save(path);
        new WindowPlacement(10, 20, 360, 640).Save(path);
        Assert.Equal(new WindowPlacement(10, 20, 360, 640), WindowPlacement.Load(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void ASaveNeverWritesThroughALinkLeftAtItsTemporaryFile()
    {
        var path = _temp.File(WindowPlacement.FileName);
        var victim = _temp.File("victim");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(path + ".tmp", victim);

        new WindowPlacement(10, 20, 360, 640).Save(path);

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new WindowPlacement(10, 20, 360, 640), WindowPlacement.Load(path));
    }
}
