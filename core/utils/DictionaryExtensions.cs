using System.Text;

namespace Halvorn.GameCore.Utils;

/// <summary>Dictionary arithmetic and texts.</summary>
public static class DictionaryExtensions
{
    /// <summary>Calls <paramref name="action"/> with each key and value, in the dictionary's order.</summary>
    public static void ForEach<TKey, TValue>(this IDictionary<TKey, TValue> items, Action<TKey, TValue> action)
    {
        foreach (var pair in items) action(pair.Key, pair.Value);
    }

    /// <summary>"[('k', 'v'), ('k2', 'v2')]"; an empty dictionary gives "[]".</summary>
    public static string ToPrettyString<TKey, TValue>(this IDictionary<TKey, TValue> source)
    {
        var sb = new StringBuilder("[");
        foreach (var pair in source) sb.Append("('").Append(pair.Key).Append("', '").Append(pair.Value).Append("'), ");
        // Only the separator after the last pair goes; the same characters inside a key or value stay.
        if (sb.Length > 1) sb.Length -= 2;
        return sb.Append(']').ToString();
    }

    /// <summary>The value under <paramref name="key"/>, or the type's default when it is missing.</summary>
    public static TValue? GetValue<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.TryGetValue(key, out var v) ? v : default;

    /// <summary>The sum of all values (0 for none).</summary>
    public static int ValuesSum<TKey>(this IDictionary<TKey, int> d) { var s = 0; foreach (var v in d.Values) s += v; return s; }
    /// <summary>The sum of all values (0 for none).</summary>
    public static float ValuesSum<TKey>(this IDictionary<TKey, float> d) { var s = 0f; foreach (var v in d.Values) s += v; return s; }
    /// <summary>The sum of all values (0 for none).</summary>
    public static double ValuesSum<TKey>(this IDictionary<TKey, double> d) { var s = 0d; foreach (var v in d.Values) s += v; return s; }

    /// <summary>True when both are null, or both hold the same keys with equal values.</summary>
    public static bool EqualValues<TKey>(this IDictionary<TKey, int>? d1, IDictionary<TKey, int>? d2) =>
        EqualValuesBy(d1, d2, (a, b) => a == b);

    /// <summary>True when both are null, or both hold the same keys with values at most <paramref name="epsilon"/> apart.</summary>
    public static bool EqualValues<TKey>(this IDictionary<TKey, float>? d1, IDictionary<TKey, float>? d2, float epsilon) =>
        EqualValuesBy(d1, d2, (a, b) => Math.Abs(a - b) <= epsilon);

    /// <summary>True when both are null, or both hold the same keys with values at most <paramref name="epsilon"/> apart.</summary>
    public static bool EqualValues<TKey>(this IDictionary<TKey, double>? d1, IDictionary<TKey, double>? d2, double epsilon) =>
        EqualValuesBy(d1, d2, (a, b) => Math.Abs(a - b) <= epsilon);

    private static bool EqualValuesBy<TKey, TValue>(IDictionary<TKey, TValue>? d1, IDictionary<TKey, TValue>? d2, Func<TValue, TValue, bool> equal)
    {
        if (d1 == null && d2 == null) return true;
        if (d1 == null || d2 == null) return false;
        foreach (var pair in d1)
            if (!d2.TryGetValue(pair.Key, out var other) || !equal(pair.Value, other)) return false;
        foreach (var key in d2.Keys)
            if (!d1.ContainsKey(key)) return false;
        return true;
    }

    /// <summary>
    /// Adds each value of <paramref name="term2"/> to the value under its key in <paramref name="term1"/>; missing keys are added.
    /// </summary>
    public static void AddValues<TKey>(this IDictionary<TKey, int> term1, IDictionary<TKey, int> term2) => AddBy(term1, term2, (a, b) => a + b);
    /// <summary>
    /// Adds each value of <paramref name="term2"/> to the value under its key in <paramref name="term1"/>; missing keys are added.
    /// </summary>
    public static void AddValues<TKey>(this IDictionary<TKey, float> term1, IDictionary<TKey, float> term2) => AddBy(term1, term2, (a, b) => a + b);
    /// <summary>
    /// Adds each value of <paramref name="term2"/> to the value under its key in <paramref name="term1"/>; missing keys are added.
    /// </summary>
    public static void AddValues<TKey>(this IDictionary<TKey, double> term1, IDictionary<TKey, double> term2) => AddBy(term1, term2, (a, b) => a + b);

    private static void AddBy<TKey, TValue>(IDictionary<TKey, TValue> term1, IDictionary<TKey, TValue> term2, Func<TValue, TValue, TValue> add)
    {
        foreach (var pair in term2)
            term1[pair.Key] = term1.TryGetValue(pair.Key, out var v) ? add(v, pair.Value) : pair.Value;
    }

    /// <summary>
    /// Subtracts every value of the subtrahend; a key missing from the minuend is first added with
    /// the default when one is given, and is a <see cref="KeyNotFoundException"/> otherwise.
    /// </summary>
    public static void SubtractValues<TKey>(this IDictionary<TKey, int> minuend, IDictionary<TKey, int> subtrahend, int? defaultValue = null, bool removeKeyIfZero = false)
    {
        SubtractBy(minuend, subtrahend, defaultValue, (a, b) => a - b);
        if (!removeKeyIfZero) return;
        foreach (var key in subtrahend.Keys)
            if (minuend.TryGetValue(key, out var v) && v == 0) minuend.Remove(key);
    }

    /// <summary>
    /// Subtracts every value of the subtrahend; a missing key is first added with the default when one is given,
    /// and is a <see cref="KeyNotFoundException"/> otherwise.
    /// </summary>
    public static void SubtractValues<TKey>(this IDictionary<TKey, float> minuend, IDictionary<TKey, float> subtrahend, float? defaultValue = null) =>
        SubtractBy(minuend, subtrahend, defaultValue, (a, b) => a - b);

    /// <summary>
    /// Subtracts every value of the subtrahend; a missing key is first added with the default when one is given,
    /// and is a <see cref="KeyNotFoundException"/> otherwise.
    /// </summary>
    public static void SubtractValues<TKey>(this IDictionary<TKey, double> minuend, IDictionary<TKey, double> subtrahend, double? defaultValue = null) =>
        SubtractBy(minuend, subtrahend, defaultValue, (a, b) => a - b);

    private static void SubtractBy<TKey, TValue>(IDictionary<TKey, TValue> minuend, IDictionary<TKey, TValue> subtrahend, TValue? defaultValue, Func<TValue, TValue, TValue> sub)
        where TValue : struct
    {
        foreach (var pair in subtrahend)
        {
            if (defaultValue.HasValue && !minuend.ContainsKey(pair.Key)) minuend[pair.Key] = defaultValue.Value;
            if (!minuend.TryGetValue(pair.Key, out var v)) throw new KeyNotFoundException($"The key '{pair.Key}' is not in the minuend.");
            minuend[pair.Key] = sub(v, pair.Value);
        }
    }
}
