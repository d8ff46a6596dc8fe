using Engine;
using Game.Tests.Support;

namespace Game.Tests.Stats;

public class BuildInfoTests
{
    [Fact]
    public void WithoutTheResourceTheReportShowsPlaceholders()
    {
        using var game = new GameHost();
        game.UseResourceFolder();

        var report = BuildInfo.Load().ToString();

        Assert.Equal(string.Join(Environment.NewLine,
            "BundleIdentifier: Unknown", "BundleVersion: Unknown", "SourceCodeVersion: Unknown", "BuildJob: Manual build",
            "IsDevelopmentBuild: False", "BuildNumber: -1", "BuildDefines: UNKNOWN, UNKNOWN, UNKNOWN", "MilestoneCodename: Unknown"), report);
    }

    [Fact]
    public void TheBuildWritesTheResourceWithRevisionAndTime()
    {
        using var game = new GameHost();

        var info = BuildInfo.Load();

        Assert.Equal("games.halvorn.railshooter", info.BundleIdentifier);
        Assert.False(string.IsNullOrEmpty(info.BundleVersion));
        Assert.Matches("^([0-9a-f]{40}|Unknown)$", info.SourceCodeVersion!);
        Assert.True(info.BuildNumber >= 0);
        Assert.Contains("NET", info.BuildDefines!);
        // Built before this test ran, and not long before.
        var builtUtc = DateTime.SpecifyKind(info.BuildTimestamp, DateTimeKind.Utc);
        Assert.InRange(builtUtc, DateTime.UtcNow.AddDays(-30), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void BuildTimeWrittenReadsBackAsTheSameLocalInstant()
    {
        using var game = new GameHost(zone: GameHost.PlusThree);
        var info = new BuildInfo();
        var local = new DateTime(2026, 5, 6, 7, 8, 9, 123);

        info.BuildTimestamp = local;

        Assert.Equal(local, info.BuildTimestamp);
        info.BuildTimestamp = new DateTime(2026, 5, 6, 4, 8, 9, 123, DateTimeKind.Utc);
        Assert.Equal(local, info.BuildTimestamp);
    }
}
