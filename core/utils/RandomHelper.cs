namespace Halvorn.GameCore.Utils;

/// <summary>
/// Weighted choice and shuffles. Every draw comes from <see cref="Source"/> unless a generator is
/// passed in; give a seeded <see cref="System.Random"/> for repeatable picks.
/// </summary>
public static class RandomHelper
{
    /// <summary>The generator used when none is passed.</summary>
    public static Random Source { get; set; } = Random.Shared;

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
