namespace Backend;

/// <summary>
/// The dashboard's page, script, style sheet and plotting library, embedded in the assembly
/// by the build (the library comes from the npm package the build installs), so the server
/// serves them itself wherever it runs.
/// </summary>
public sealed class DashboardAssets
{
    private const string Prefix = "dashboard/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
    };

    private readonly Dictionary<string, byte[]> _files;

    private DashboardAssets(Dictionary<string, byte[]> files) => _files = files;

    /// <summary>Reads every embedded dashboard file once.</summary>
    public static DashboardAssets Load()
    {
        var assembly = typeof(DashboardAssets).Assembly;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[resource[Prefix.Length..]] = copy.ToArray();
        }
        return new DashboardAssets(files);
    }

    /// <summary>The file by its name, or 404; only embedded names exist, so no path reaches the disk.</summary>
    public IResult Serve(string name) =>
        _files.TryGetValue(name, out var bytes) && ContentTypes.TryGetValue(Path.GetExtension(name), out var type)
            ? Results.Bytes(bytes, type)
            : Answers.NotFound("no such dashboard file");
}
