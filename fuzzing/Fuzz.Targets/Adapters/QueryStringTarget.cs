using System.Text;
using Halvorn.GameCore.Network;

namespace Fuzz;

/// <summary>
/// Query strings as the HTTP layer builds and reads them. The input is lines of "key TAB value"
/// (a line without a tab is a key with an empty value), merged into an address that has a query
/// already. Merging never throws; the result, read back with <see cref="HttpUtils.ParseQueryString"/>
/// and unescaped, holds every pair as given (the last value of a repeated key, in the place of
/// its first) after the address's own, and no piece more: a value can never add fields of its own.
/// Reading the raw input as a query never throws either.
/// </summary>
public sealed class QueryStringTarget : FuzzTarget
{
    private static readonly Uri s_base = new("http://127.0.0.1:9/addlog?project=rail#top");

    public override string Name => "querystring";

    public override string Reader => "Halvorn.GameCore.Network.HttpUtils (AddQuery, ParseQueryString)";

    public override void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        HttpUtils.ParseQueryString(text);

        var pairs = new List<KeyValuePair<string, string?>>();
        foreach (var line in text.Split('\n'))
        {
            var tab = line.IndexOf('\t');
            pairs.Add(tab < 0 ? new(line, null) : new(line[..tab], line[(tab + 1)..]));
        }
        var merged = HttpUtils.AddQuery(s_base, pairs);

        var expected = new List<KeyValuePair<string, string>> { new("project", "rail") };
        foreach (var (key, value) in pairs)
        {
            var k = FuzzText.Utf8RoundTrip(key);
            var v = FuzzText.Utf8RoundTrip(value ?? string.Empty);
            var at = expected.FindIndex(p => p.Key == k);
            if (at >= 0) expected[at] = new(k, v);
            else expected.Add(new(k, v));
        }

        var original = merged.OriginalString;
        if (!original.EndsWith("#top", StringComparison.Ordinal)) throw new FuzzFault("the fragment was lost: " + original);
        var read = HttpUtils.ParseQueryString(original[..^"#top".Length]);
        var actual = read.Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p.Key), Uri.UnescapeDataString(p.Value))).ToList();
        if (!actual.SequenceEqual(expected))
            throw new FuzzFault($"the query reads back otherwise: {original}");
    }

}
