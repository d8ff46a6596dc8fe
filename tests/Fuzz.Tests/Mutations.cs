/*
 * Generates byte arrays for fuzzing by editing known inputs at random. Of has CsCheck draw a
 * starting input, a number of edits and a seed, then applies Edit that many times to a copy. All
 * further choices come from one Random built on that seed, so the same three draws over the same
 * seeds rebuild the same bytes.
 */
using CsCheck;

namespace Fuzz.Tests;

/// <summary>
/// Inputs for the short runs: a kept input of the target (or none) with a few random edits:
/// bits flipped, bytes set, spans cut or doubled, tokens known to upset readers put in,
/// a piece of another kept input spliced in.
/// </summary>
public static class Mutations
{
    private static readonly byte[][] s_tokens = new[]
    {
        "0", "-1", "1e308", "-1e308", "NaN", "Infinity", "2147483647", "-2147483648", "4294967296", "99999999999999999999",
        "null", "true", "\"\"", "[]", "{}", "[", "{", "\"", "\\u0000", "\\ud800", "\u00e9", "\ud83d\udca5", "\0",
        "(", ")", "&0;", ";", "^", ",", "%", "%00", "%zz", "=", "&", "?", "#", "+", "\n", "\r\n", "\t", "\u0001",
        "--fuzzb\r\n", "--fuzzb--", "Content-Disposition: form-data; name=\"log\"\r\n\r\n", "] [", "[Error] ",
    }.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// The upper bound is included: with 2 seeds, pick runs from 0 to 2, and 2 means starting from
    /// 0 to 63 random bytes. That also covers an empty seed list.
    /// </summary>
    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds) =>
        Gen.Select(Gen.Int[0, Math.Max(0, seeds.Count)], Gen.Int[1, 8], Gen.Int, (pick, edits, seed) =>
        {
            var random = new Random(seed);
            var data = new List<byte>(pick < seeds.Count ? seeds[pick] : RandomBytes(random, random.Next(0, 64)));
            for (var i = 0; i < edits; i++) Edit(data, random, seeds);
            return data.ToArray();
        });

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static void Edit(List<byte> data, Random random, IReadOnlyList<byte[]> seeds)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        // A case whose guard fails falls to default, so empty data gains a token instead of being
        // indexed.
        switch (random.Next(7))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            case 2 when data.Count > 0:
                // Next excludes its upper bound, hence the + 1: with 3 bytes left it cuts 1 to 3,
                // never past the end.
                data.RemoveRange(at, random.Next(1, Math.Min(16, data.Count - at) + 1));
                break;
            case 3 when data.Count > 0:
                var length = random.Next(1, Math.Min(32, data.Count - at) + 1);
                data.InsertRange(at, data.GetRange(at, length));
                break;
            case 4 when seeds.Count > 0:
                var other = seeds[random.Next(seeds.Count)];
                // May equal the length, in which case nothing is spliced in.
                var from = random.Next(other.Length + 1);
                data.InsertRange(at, other.Skip(from).Take(random.Next(1, 64)));
                break;
            case 5:
                data.InsertRange(at, RandomBytes(random, random.Next(1, 8)));
                break;
            default:
                data.InsertRange(at, s_tokens[random.Next(s_tokens.Length)]);
                break;
        }
    }
}
