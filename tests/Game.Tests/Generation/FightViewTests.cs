using System.Numerics;
using Engine;
using Game.Tests.Level;

namespace Game.Tests.Generation;

/// <summary>Every mirror of every shipped layout is on screen at its fight's stop, through the level's own camera.</summary>
public class FightViewTests
{
    private static List<string> OutOfView(IEnumerable<string> files, int width = FightView.Width, int height = FightView.Height) => files
        .Select(f => (File: Path.GetFileName(f), Layout: CoinPlacementTests.Read(f)))
        .Where(l => l.Layout.Parts.Any(p => p.Mirrors.Count > 0))
        .SelectMany(l => FightView.MirrorsOutOfView(l.Layout, width, height).Select(x => $"{l.File}: {x}"))
        .ToList();

    // The window's 9:16 and a 20:9 phone, which sees the same width and more above and below.
    [Theory]
    [InlineData(FightView.Width, FightView.Height)]
    [InlineData(360, 800)]
    public void EveryHandMadeMirrorIsInViewAtItsFightsStop(int width, int height)
    {
        var faults = OutOfView(CoinPlacementTests.ShippedFiles().Where(f => !f.Contains("generated")), width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryCatalogueMirrorIsInViewAtItsFightsStop()
    {
        var faults = OutOfView(CoinPlacementTests.ShippedFiles().Where(f => f.Contains("generated")));
        Assert.True(faults.Count == 0, $"{faults.Select(f => f[..f.IndexOf(':')]).Distinct().Count()} files:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData(2.6f, true)]
    [InlineData(4.4f, false)]
    public void AMirrorAtTheSideOfANarrowScreenIsFound(float x, bool inView)
    {
        var level = new LevelLayout { WinPath = "final" };
        level.Paths["run0"] = [Vector3.Zero, new Vector3(0, 0, 6)];
        level.Paths["final"] = [new Vector3(0, 0, 6), new Vector3(0, 0, 12)];
        var part = new LevelPartLayout { Path = "run0" };
        part.Enemies.Add(new EnemyLayout { At = new Vector3(0, 0, 18) });
        part.Mirrors.Add(new PropLayout { At = new Vector3(x, 0, 13), Size = new Vector3(0.2f, 3.2f, 3) });
        level.Parts.Add(part);
        var faults = FightView.MirrorsOutOfView(level);
        if (inView) Assert.Empty(faults);
        else Assert.StartsWith("parts[0].mirrors[0] is out of view at its stop", Assert.Single(faults));
        // A narrower screen shows the same width; a wider one shows more at the sides.
        Assert.Equal(faults.Count, FightView.MirrorsOutOfView(level, 360, 800).Count);
        Assert.Empty(FightView.MirrorsOutOfView(level, 1080, 1080));
    }
}
