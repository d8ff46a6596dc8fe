/*
 * Pins the small helpers for Unix time, weighted choice and shuffling, path strings, bit masks,
 * grid lines, dictionaries, strings and sequences. Random code is tested in three ways: with a
 * scripted generator for exact picks, with a seeded Random for repeatability, and with a headless
 * engine host for the engine's own generator. The path tests mostly work on strings alone, but the
 * search for an existing directory looks at the real file system.
 */
using Halvorn.GameCore.Utils;

namespace Core.Tests.Utils;

public class DateTimeExtensionsTests
{
    [Fact]
    public void UtcRoundTripAndFloor()
    {
        // The 900 ms are dropped in both forms; even the double result is a whole number of
        // seconds.
        var d = new DateTime(2024, 3, 1, 12, 30, 15, 900, DateTimeKind.Utc);
        Assert.Equal(1709296215L, d.ToUnixTimestamp());
        Assert.Equal(1709296215d, d.ToDoubleUnixTimestamp());
        Assert.Equal(new DateTime(2024, 3, 1, 12, 30, 15, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1709296215L));
        Assert.Equal(DateTimeKind.Utc, 0L.AsUnixTime().Kind);
        // Before the origin the seconds still round down.
        Assert.Equal(-1L, new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc).ToUnixTimestamp());
    }

    [Fact]
    public void LocalTimeIsTakenInTheDeviceZone()
    {
        // ToLocalTime changes the clock reading and marks it as local, so the conversion has to go
        // back through the device zone to reach the same second.
        var utc = new DateTime(2024, 7, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(utc.ToUnixTimestamp(), utc.ToLocalTime().ToUnixTimestamp());
    }

    [Fact]
    public void DoubleSecondsAreCutToTicks()
    {
        // A tick is 100 ns, so 1.00000019 s is 10,000,001.9 ticks. The fraction is cut, not
        // rounded, which leaves one tick past the second.
        var d = DateTimeExtensions.FromUnixTimestamp(1.00000019);
        Assert.Equal(TimeSpan.TicksPerSecond + 1, (d - DateTime.UnixEpoch).Ticks);
    }
}

public class RandomHelperTests
{
    /// <summary>A generator that answers a fixed list of numbers, to pin the draw.</summary>
    private sealed class FixedRandom(params long[] values) : Random
    {
        /// <summary>
        /// Both overrides take from the same position and ignore the bounds they are given. A test
        /// must supply at least as many numbers as the code draws, or the array index runs out of
        /// range.
        /// </summary>
        private int _next;
        public override long NextInt64(long minValue, long maxValue) => values[_next++];
        public override int Next(int minValue, int maxValue) => (int)values[_next++];
    }

    /// <summary>
    /// The weights 1, 3, 0, 6 give running sums 1, 4, 4, 10, and the pick is the first item whose
    /// sum is greater than the draw. A draw of 3 still gives b, while 4 skips c, whose sum is also
    /// 4, and gives d.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(3, "b")]
    [InlineData(4, "d")]
    [InlineData(9, "d")]
    public void GetElementByWeightWalksRunningSums(long r, string expected)
    {
        var items = new List<(string, int)> { ("a", 1), ("b", 3), ("c", 0), ("d", 6) };
        Assert.Equal(expected, RandomHelper.GetElementByWeight(items, new FixedRandom(r)));
        // The index form must agree with the element form; 'd' - 'a' is 3. It needs its own
        // generator because the first call has used up the number.
        Assert.Equal(expected[0] - 'a', RandomHelper.GetIndexByWeight(new[] { 1, 3, 0, 6 }, new FixedRandom(r)));
    }

    [Fact]
    public void SeededWeightedChoiceNeverPicksZeroWeightAndIsRepeatable()
    {
        // Two generators with the same seed must give the same 500 picks. The fixed seed also
        // keeps the checks on a, and on d (weight 6) beating b (weight 3), from failing by chance.
        var items = new List<(string, int)> { ("a", 1), ("b", 3), ("c", 0), ("d", 6) };
        var rnd1 = new Random(42);
        var rnd2 = new Random(42);
        var picks1 = Enumerable.Range(0, 500).Select(_ => RandomHelper.GetElementByWeight(items, rnd1)).ToList();
        var picks2 = Enumerable.Range(0, 500).Select(_ => RandomHelper.GetElementByWeight(items, rnd2)).ToList();
        Assert.Equal(picks1, picks2);
        Assert.DoesNotContain("c", picks1);
        Assert.Contains("a", picks1);
        Assert.True(picks1.Count(p => p == "d") > picks1.Count(p => p == "b"));
    }

    [Fact]
    public void WithoutAGeneratorPicksFollowTheEnginesSeed()
    {
        var items = new List<(string, int)> { ("a", 1), ("b", 3), ("c", 0), ("d", 6) };
        // A new host for each run puts the generator back to a known start, and the seed must be
        // set before the first draw. ToList makes the draws while the host is alive; a lazy
        // sequence would draw after it was disposed.
        List<string> Picks(int seed)
        {
            using var host = new Engine.HeadlessHost();
            host.Engine.GetService<Engine.RandomSource>().SetSeed(seed);
            return Enumerable.Range(0, 200).Select(_ => RandomHelper.GetElementByWeight(items)).ToList();
        }

        var first = Picks(3);
        Assert.Equal(first, Picks(3));
        Assert.NotEqual(first, Picks(4));
        Assert.DoesNotContain("c", first);
    }

    /// <summary>
    /// The upper bound is excluded, except that equal bounds return that one value. The width of
    /// the full long range does not fit in a long, so that row catches overflow in the scaling.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(-5L, 5L)]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(10L, 10L)]
    public void EngineGeneratorStaysWithinItsBounds(long min, long max)
    {
        using var host = new Engine.HeadlessHost();
        var random = EngineRandom.Instance;
        for (var i = 0; i < 500; i++)
        {
            var n = random.NextInt64(min, max);
            Assert.True(n >= min && (n < max || min == max), n.ToString());
            Assert.InRange(random.NextDouble(), 0.0, 0.9999999999);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(2, 1));
    }

    /// <summary>
    /// A null list is an argument error. With an empty list or only zero weights there is nothing
    /// to pick: the element form throws, whereas the index form returns -1, which callers must
    /// check.
    /// </summary>
    [Fact]
    public void WeightedChoiceFailures()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => RandomHelper.GetElementByWeight<string>(null!, new Random(1)));
        Assert.Equal("itemsWithProbability", ex.ParamName);
        Assert.Equal("Element not found", Assert.Throws<InvalidOperationException>(() => RandomHelper.GetElementByWeight(new List<(string, int)>(), new Random(1))).Message);
        Assert.Equal("Element not found", Assert.Throws<InvalidOperationException>(() => RandomHelper.GetElementByWeight(new List<(string, int)> { ("a", 0) }, new Random(1))).Message);
        Assert.Equal(-1, RandomHelper.GetIndexByWeight(Array.Empty<int>(), new Random(1)));
        Assert.Equal(-1, RandomHelper.GetIndexByWeight(new[] { 0, 0 }, new Random(1)));
    }

    [Fact]
    public void ShufflesUseTheirDirections()
    {
        // Forward: i=0 swaps with 2, i=1 swaps with 1.
        var forward = new List<int> { 1, 2, 3 };
        RandomHelper.Shuffle(forward, new FixedRandom(2, 1));
        Assert.Equal(new[] { 3, 2, 1 }, forward);
        // Backward: n=3 swaps item 0 with 2, n=2 swaps item 0 with 1.
        var backward = new List<int> { 1, 2, 3 };
        // The two call forms are not interchangeable: RandomHelper.Shuffle walks forward, this
        // extension call backward. With draws 0 and 0 the list goes from 1, 2, 3 to 3, 2, 1 and
        // then to 2, 3, 1.
        backward.Shuffle(new FixedRandom(0, 0));
        Assert.Equal(new[] { 2, 3, 1 }, backward);
    }
}

public class PathUtilsTests
{
    /// <summary>
    /// Backslashes become slashes and runs of slashes shrink to one, but a leading or trailing
    /// slash stays. Null and blank both give an empty string.
    /// </summary>
    [Theory]
    [InlineData(@"a\b//c", "a/b/c")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    [InlineData("/x///y/", "/x/y/")]
    public void NormalizeCases(string? path, string expected) => Assert.Equal(expected, PathUtils.Normalize(path));

    /// <summary>
    /// The dot may be given or left out in the new extension, and an empty extension removes the
    /// old one together with its dot.
    /// </summary>
    [Theory]
    [InlineData("file.txt", ".png", "file.png")]
    [InlineData("file.txt", "png", "file.png")]
    [InlineData("file.txt", "", "file")]
    [InlineData("dir.v2/file", "log", "dir.log")]
    public void ReplaceExtensionCases(string file, string ext, string expected) => Assert.Equal(expected, PathUtils.ReplaceExtension(file, ext));

    [Fact]
    public void FullRelativeAndCombinedPaths()
    {
        // A relative path is placed under the root, while an absolute one ignores the root and is
        // only normalized. MakeRelative treats the root as a directory, so from /root/a it climbs
        // one level to reach other/x; it also writes a space as %20. A path that is already
        // relative is just normalized, but a relative root is refused.
        Assert.Equal("/root/sub/a/b", PathUtils.MakeFull("/root//sub", @"a\b"));
        Assert.Equal("/abs/x", PathUtils.MakeFull("/root", "/abs//x"));
        Assert.Equal("sub/my%20file.txt", PathUtils.MakeRelative("/root", "/root/sub/my file.txt"));
        Assert.Equal("../other/x", PathUtils.MakeRelative("/root/a", "/root/other/x"));
        Assert.Equal("rel/p", PathUtils.MakeRelative("/root", @"rel\p"));
        Assert.Equal("root path is not absolute : 'rel' (Parameter 'root')",
            Assert.Throws<ArgumentException>(() => PathUtils.MakeRelative("rel", "/x")).Message);
        // Empty parts are skipped and a trailing slash does not double the separator.
        Assert.Equal("a/b/c", PathUtils.Combine(new[] { "a", "", "b//", "c" }));
        Assert.Equal("", PathUtils.Combine(Array.Empty<string>()));
    }

    [Fact]
    public void GetExistingDirectoryNameClimbsToAnExistingParent()
    {
        // GetTempPath ends with a separator and the expected directory name does not, so it is
        // trimmed first. The search climbs over two missing levels; a relative path with no
        // existing parent ends in an empty string.
        var tmp = Path.GetTempPath().TrimEnd('/');
        Assert.Equal(tmp, PathUtils.GetExistingDirectoryName(Path.Combine(tmp, "no-such-dir-x1", "deeper")));
        Assert.Equal("", PathUtils.GetExistingDirectoryName("no-such-relative-x1/y"));
    }
}

public class SmallHelperTests
{
    [Fact]
    public void Masks()
    {
        // Containing a mask means having all its bits: 1110 holds 0110 but not 0001. A float is
        // cut to a whole number first, so 6.9 counts as 6.
        Assert.True(Mask.CheckContainsInMask(0b1110, 0b0110));
        Assert.False(Mask.CheckContainsInMask(0b1110, 0b0001));
        Assert.True(Mask.CheckContainsInMask(6.9f, 6));
        Assert.Equal(0b111, Mask.GetOrMask(0b101, 0b010));
        Assert.False(Mask.CheckMasksIntersection(int.MinValue, int.MinValue));
        Assert.True(Mask.CheckMasksIntersection(0x80000000u, 0x80000000u));
        Assert.True((FileAttributes.Hidden | FileAttributes.ReadOnly).HasFlags(FileAttributes.Hidden));
        Assert.False(FileAttributes.Hidden.HasFlags(FileAttributes.Hidden | FileAttributes.System));
        Assert.False(((Enum?)null).HasFlags(FileAttributes.Hidden));
        Assert.True(Signed.All.HasFlags(Signed.B));
        Assert.False(Signed.B.HasFlags(Signed.All));
    }

    /// <summary>
    /// All is -1, with every bit set, so it tests HasFlags on a negative value: All contains B, but
    /// B, having a single bit, does not contain All.
    /// </summary>
    [Flags]
    private enum Signed { B = 2, All = -1 }

    [Fact]
    public void LineWalkerVisitsCellsWithBothEnds()
    {
        var cells = new List<(int, int)>();
        // The full name is needed because inside this namespace Utils alone means the namespace.
        // The line rises 1 over 3 steps, so y is 1/3 and then 2/3, which rounds to 0 and then 1.
        Halvorn.GameCore.Utils.Utils.SetLineBetweenTwoPoints(0, 0, 3, 1, (x, y) => cells.Add((x, y)));
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 1), (3, 1) }, cells);
        cells.Clear();
        // A vertical line has no width in x and runs downwards here, so this covers a zero
        // difference and a negative step.
        Halvorn.GameCore.Utils.Utils.SetLineBetweenTwoPoints(2, 2, 2, -1, (x, y) => cells.Add((x, y)));
        Assert.Equal(new[] { (2, 2), (2, 1), (2, 0), (2, -1) }, cells);
    }

    [Fact]
    public void Dictionaries()
    {
        // The steps build on one another because a is changed in place. Adding makes y 2 + 3 = 5
        // and brings in z.
        var a = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        Assert.Equal("[('x', '1'), ('y', '2')]", a.ToPrettyString());
        Assert.Equal("[]", new Dictionary<string, int>().ToPrettyString());
        Assert.Equal("[('k', 'a, ]b')]", new Dictionary<string, string> { ["k"] = "a, ]b" }.ToPrettyString());
        Assert.Equal(3, a.ValuesSum());
        Assert.Equal(0, a.GetValue("none"));
        a.AddValues(new Dictionary<string, int> { ["y"] = 3, ["z"] = 4 });
        Assert.True(a.EqualValues(new Dictionary<string, int> { ["x"] = 1, ["y"] = 5, ["z"] = 4 }));
        Assert.False(a.EqualValues(new Dictionary<string, int> { ["x"] = 1, ["y"] = 5 }));
        Assert.True(((Dictionary<string, int>?)null).EqualValues(null));
        // x reaches 1 - 1 = 0 and is removed, while the missing w starts from the default 10 and
        // ends at 8. Without a default, as in the next call, a missing key throws.
        a.SubtractValues(new Dictionary<string, int> { ["x"] = 1, ["w"] = 2 }, defaultValue: 10, removeKeyIfZero: true);
        Assert.False(a.ContainsKey("x"));
        Assert.Equal(8, a["w"]);
        Assert.Throws<KeyNotFoundException>(() => a.SubtractValues(new Dictionary<string, int> { ["q"] = 1 }));
        var f = new Dictionary<string, double> { ["x"] = 1.0 };
        Assert.True(f.EqualValues(new Dictionary<string, double> { ["x"] = 1.05 }, 0.1));
        Assert.False(f.EqualValues(new Dictionary<string, double> { ["x"] = 1.2 }, 0.1));
    }

    [Fact]
    public void StringsAndSequences()
    {
        Assert.True(" \t".IsBlank());
        Assert.True(((string?)null).IsBlank());
        Assert.False(((string?)null).IsNotEmpty());
        // The argument is trimmed as a whole prefix or suffix, not as a set of characters, and the
        // comparison passed in decides whether case counts.
        Assert.Equal("Value", "preValue".TrimStart("PRE", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("file", "file.LOG".TrimEnd(".log", StringComparison.OrdinalIgnoreCase));
        Assert.True("Hello World".ContainsIgnoreCase("WORLD"));
        Assert.Equal("Some Value Here", "someValueHere".SplitCamelCase());
        // Append and Prepend are called through their class because LINQ has methods of the same
        // names. By default the text has square brackets and commas; null for the ends leaves the
        // brackets out.
        Assert.Equal("[1,2,3]", new[] { 1, 2 }.Let(s => EnumerableExtensions.Append(s, 3)).ShowAsString());
        Assert.Equal("0; 1", EnumerableExtensions.Prepend(new[] { 1 }, 0).ShowAsString("; ", null, null));
        Assert.Null(((int[]?)null).ShowAsString());
        // An empty sequence gives the default value, here 0, so a caller cannot tell it from a
        // real 0 element.
        Assert.Equal(0, Array.Empty<int>().GetRandomElement());
        Assert.Equal(5, 9.Clamp(1, 5));
        // The brackets matter: without them the minus would be applied to the result of 3.Clamp(1,
        // 5), giving -3.
        Assert.Equal(1, (-3).Clamp(1, 5));
    }
}

internal static class TestExt
{
    /// <summary>
    /// Hands a value to a function inside a call chain, so a static method can be used without a
    /// separate local.
    /// </summary>
    public static TR Let<T, TR>(this T value, Func<T, TR> f) => f(value);
}
