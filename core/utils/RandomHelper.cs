namespace Halvorn.GameCore.Utils;

/// <summary>
/// Weighted choice and shuffles. Every draw comes from <see cref="Source"/> unless a generator is
/// passed in: by default the running engine's seeded generator, so a seeded run repeats its picks.
/// </summary>
public static class RandomHelper
{
    /// <summary>The generator used when none is passed; by default <see cref="EngineRandom.Instance"/>.</summary>
    public static Random Source { get; set; } = EngineRandom.Instance;

    /// <summary>
    /// Picks an item with a chance proportional to its weight, drawing from <see cref="Source"/>; raises when the weights do not sum above 0.
    /// </summary>
    public static T GetElementByWeight<T>(IList<(T Item, int Weight)> itemsWithProbability) =>
        GetElementByWeight(itemsWithProbability, Source);

    /// <summary>A random r below the weights' sum picks the first entry whose running sum exceeds r.</summary>
    public static T GetElementByWeight<T>(IList<(T Item, int Weight)> itemsWithProbability, Random random)
    {
        if (itemsWithProbability == null) throw new ArgumentNullException(nameof(itemsWithProbability));
        long total = 0;
        foreach (var e in itemsWithProbability) total += e.Weight;
        if (total > 0)
        {
            var r = random.NextInt64(0, total);
            long sum = 0;
            foreach (var e in itemsWithProbability)
            {
                sum += e.Weight;
                if (sum > r) return e.Item;
            }
        }
        throw new InvalidOperationException("Element not found");
    }

    /// <summary>
    /// Picks an index with a chance proportional to its weight, drawing from <see cref="Source"/>; -1 when none can be picked.
    /// </summary>
    public static int GetIndexByWeight(int[] probabilities) => GetIndexByWeight(probabilities, Source);

    /// <summary>The index picked by weight, or -1 for an empty array or weights without a positive sum.</summary>
    public static int GetIndexByWeight(int[] probabilities, Random random)
    {
        ArgumentNullException.ThrowIfNull(probabilities);
        long total = 0;
        foreach (var p in probabilities) total += p;
        if (total <= 0) return -1;
        var r = random.NextInt64(0, total);
        long sum = 0;
        for (var i = 0; i < probabilities.Length; i++)
        {
            sum += probabilities[i];
            if (sum > r) return i;
        }
        return -1;
    }

    /// <summary>Shuffles the list in place, drawing from <see cref="Source"/>.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, Source);

    /// <summary>Shuffles the list in place with <paramref name="random"/> (forward Fisher–Yates).</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count - 1; i++)
        {
            var r = random.Next(i, list.Count);
            (list[i], list[r]) = (list[r], list[i]);
        }
    }
}

/// <summary>In-place shuffles as list extensions.</summary>
public static class IListExtensions
{
    /// <summary>Shuffles the list in place, drawing from <see cref="RandomHelper.Source"/>.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, RandomHelper.Source);

    /// <summary>Shuffles the list in place with <paramref name="random"/> (backward Fisher–Yates).</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var n = list.Count; n > 1; n--)
        {
            var r = random.Next(0, n);
            (list[r], list[n - 1]) = (list[n - 1], list[r]);
        }
    }
}

/// <summary>
/// A <see cref="System.Random"/> whose every draw comes from the current engine's seeded
/// <see cref="Engine.RandomSource"/> (the process-wide one when no engine runs on the thread), so code
/// written against <see cref="System.Random"/> repeats with the engine's seed.
/// </summary>
public sealed class EngineRandom : Random
{
    /// <summary>The one instance; it holds no state of its own.</summary>
    public static EngineRandom Instance { get; } = new();

    private EngineRandom() { }

    private static Engine.RandomSource Current => Engine.Random.Source;

    /// <inheritdoc/>
    public override int Next() => (int)NextInt64(0, int.MaxValue);

    /// <inheritdoc/>
    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)NextInt64(0, maxValue);
    }

    /// <inheritdoc/>
    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return (int)NextInt64(minValue, maxValue);
    }

    /// <inheritdoc/>
    public override long NextInt64() => NextInt64(0, long.MaxValue);

    /// <inheritdoc/>
    public override long NextInt64(long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return NextInt64(0, maxValue);
    }

    /// <summary>Multiply-shift over 64 random bits: below the maximum, never reaching it.</summary>
    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var span = (ulong)(maxValue - minValue);
        if (span <= 1) return minValue;
        var bits = ((ulong)Current.NextUInt() << 32) | Current.NextUInt();
        return minValue + (long)Math.BigMul(bits, span, out _);
    }

    /// <inheritdoc/>
    public override double NextDouble() => (((ulong)Current.NextUInt() << 32 | Current.NextUInt()) >> 11) * (1.0 / (1UL << 53));

    /// <inheritdoc/>
    public override float NextSingle() => (Current.NextUInt() >> 8) * (1f / (1 << 24));

    /// <inheritdoc/>
    protected override double Sample() => NextDouble();

    /// <inheritdoc/>
    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    /// <inheritdoc/>
    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)Current.NextUInt();
    }
}
