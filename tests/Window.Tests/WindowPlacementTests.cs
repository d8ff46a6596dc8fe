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
}
