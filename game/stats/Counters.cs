/// <summary>
/// The stored counters (coins, keys, chests opened, skins bought, sessions, level numbers) stop at
/// the ends of their 32-bit range instead of wrapping: a hand-edited count near the top must not
/// turn into a large negative one at the next change.
/// </summary>
internal static class Counters
{
    /// <summary><paramref name="value"/> plus <paramref name="delta"/>, held within the 32-bit range.</summary>
    public static int Add(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);
}
