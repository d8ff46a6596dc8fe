using System.Text;

namespace Halvorn.GameCore.Utils;

/// <summary>Sequence helpers: adding an element at either end, a text form, a random pick.</summary>
public static class EnumerableExtensions
{
    /// <summary>The sequence followed by <paramref name="element"/>, lazily.</summary>
    public static IEnumerable<T> Append<T>(IEnumerable<T> source, T element)
    {
        foreach (var item in source) yield return item;
        yield return element;
    }

    /// <summary><paramref name="element"/> followed by the sequence, lazily.</summary>
    public static IEnumerable<T> Prepend<T>(IEnumerable<T> source, T element)
    {
        yield return element;
        foreach (var item in source) yield return item;
    }

    /// <summary>The items between "[" and "]" separated by ","; null for a null sequence.</summary>
    public static string? ShowAsString<T>(this IEnumerable<T>? source) => ShowAsString(source, ",", "[", "]");

    /// <summary>
    /// The items between <paramref name="bgn"/> and <paramref name="end"/> (left out when null) separated by <paramref name="sep"/>;
    /// null for a null sequence.
    /// </summary>
    public static string? ShowAsString<T>(this IEnumerable<T>? source, string sep, string? bgn, string? end)
    {
        if (source == null) return null;
        var sb = new StringBuilder();
        if (bgn != null) sb.Append(bgn);
        var first = true;
        foreach (var item in source)
        {
            if (!first) sb.Append(sep);
            first = false;
            sb.Append(item);
        }
        if (end != null) sb.Append(end);
        return sb.ToString();
    }

    /// <summary>A uniformly random element from a generator made for the call; default for a missing or empty sequence.</summary>
    public static T? GetRandomElement<T>(this IEnumerable<T>? source)
    {
        if (source == null) return default;
        var list = source as IList<T> ?? source.ToList();
        if (list.Count == 0) return default;
        return list[new Random().Next(0, list.Count)];
    }
}
