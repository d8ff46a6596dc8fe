using System.Numerics;

namespace Game.Tests.Generation;

/// <summary>A generated run through a prop is steered round it, by as little as keeps every coin, and not away from someone to rescue.</summary>
public class RouteClearingTests
{
    /// <summary>A run of 12 units with two inner points and a crate square on its line at z 5.2 (a coin's place).</summary>
    private static LevelLayout Level(bool rescue)
    {
        var level = new LevelLayout { WinPath = "final" };
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, 8), new Vector3(0, 0, 12)];
        level.Paths["final"] = [new Vector3(0, 0, 12), new Vector3(0, 0, 13)];
        var part = new LevelPartLayout { Path = "run0" };
        part.Neutrals.Add(new PropLayout { At = new Vector3(-0.2f, 0, 5.2f), Size = new Vector3(1, 1, 1) });
        if (rescue) part.Rescues.Add(new PropLayout { At = new Vector3(-1.2f, 0, 9) });
        level.Parts.Add(part);
        return level;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunThroughACrateIsSteeredRoundItKeepingEveryCoin(bool rescue)
    {
        var level = Level(rescue);
        Assert.NotEmpty(LevelCoins.LeftOut(level));
        RouteClearing.Clear(level);
        Assert.Empty(LevelCoins.LeftOut(level));
        var run = level.Paths["run0"];
        // Its ends stay: the stop and where it starts.
        Assert.Equal((Vector3.Zero, new Vector3(0, 0, 12)), (run[0], run[^1]));
        // The crate stands left of the line: the line goes right round it, within the route's width.
        Assert.True(run[1].X > 0, $"went {run[1]}");
        Assert.All(run, p => Assert.InRange(p.X, -RouteClearing.MaxX, RouteClearing.MaxX));
        Assert.DoesNotContain(PlacementRules.Faults(level), f => f.StartsWith("coin", StringComparison.Ordinal));
        // Someone waiting by the run on the left keeps it within reach: the shift that would take it too far away is not taken.
        if (rescue) Assert.True(run[2].X < 1, $"the run left the rescue behind: {run[2]}");
    }

    [Fact]
    public void ARunClearOfThePropsIsLeftAlone()
    {
        var level = Level(false);
        level.Parts[0].Neutrals[0].At = new Vector3(2, 0, 5.2f);
        var before = level.Paths["run0"].ToList();
        RouteClearing.Clear(level);
        Assert.Equal(before, level.Paths["run0"]);
    }
}
