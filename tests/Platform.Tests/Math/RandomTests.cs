using Engine;

namespace Platform.Tests.Math;

// Folders of this project are namespaces too, and would hide these types.
using Math = System.Math;

public class RandomTests
{
    private static float[] Draw(RandomSource r, int n) => Enumerable.Range(0, n).Select(_ => r.Value).ToArray();

    [Fact]
    public void SameSeedSameSequenceOtherSeedOtherSequence()
    {
        Assert.Equal(Draw(new RandomSource(7), 50), Draw(new RandomSource(7), 50));
        Assert.NotEqual(Draw(new RandomSource(7), 50), Draw(new RandomSource(8), 50));
        var r = new RandomSource(7);
        var first = Draw(r, 10);
        r.SetSeed(7);
        Assert.Equal(first, Draw(r, 10));
    }

    [Fact]
    public void FacadeDrawsFromTheEnginesSeededSource()
    {
        using var host = new HeadlessHost();
        Engine.Random.InitState(123);
        var viaFacade = new[] { Engine.Random.Range(0, 1000), Engine.Random.Range(0, 1000), Engine.Random.Range(0, 1000) };
        var direct = new RandomSource(123);
        Assert.Equal(new[] { direct.Range(0, 1000), direct.Range(0, 1000), direct.Range(0, 1000) }, viaFacade);
        Assert.Same(host.Engine.GetService<RandomSource>(), Engine.Random.Source);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    public void IntegerRangeNeverDrawsTheMaximum(int min, int max)
    {
        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = r.Range(min, max);
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void EqualBoundsGiveTheMinimum()
    {
        var r = new RandomSource(1);
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }

    [Fact]
    public void FloatRangeAndPointsStayInside()
    {
        var r = new RandomSource(99);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 5000; i++)
        {
            var f = r.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            lo = Math.Min(lo, f);
            hi = Math.Max(hi, f);
            Assert.True(r.InsideUnitSphere().LengthSquared() <= 1f);
            Assert.InRange(r.OnUnitSphere().Length(), 0.9999f, 1.0001f);
        }
        // Spread over the whole range, not stuck in a corner.
        Assert.True(lo < -1.99f && hi > 2.99f, $"{lo} .. {hi}");
    }
}
