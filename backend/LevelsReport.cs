using System.Text.Json;

namespace Backend;

/// <summary>
/// The levels catalogue's report: each level's pass rate predicted by simulated players, which
/// the dashboard shows beside the measured one. The file is
/// <c>{data}/reports/levels.json</c>, read again on every request, shaped
/// <c>{"levels":[{"level":1,"predictedPassRate":0.92}, ...]}</c> (a share from 0 to 1; other
/// members are ignored, and so is an entry without a whole level number and a share in range).
/// </summary>
public sealed record LevelsReport(string Status, IReadOnlyDictionary<long, double> PassRates)
{
    public const string FileName = "levels.json";

    /// <summary>The report, or none with Status "missing" or "unreadable" (the dashboard then shows "—").</summary>
    public static LevelsReport Read(string path)
    {
        if (!File.Exists(path))
            return new LevelsReport("missing", new Dictionary<long, double>());
        try
        {
            // A report is a few kilobytes; a much larger file is not one.
            if (new FileInfo(path).Length > 4 * 1024 * 1024)
                return new LevelsReport("unreadable", new Dictionary<long, double>());
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var rates = new Dictionary<long, double>();
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in levels.EnumerateArray())
                {
                    if (entry.ValueKind == JsonValueKind.Object
                        && entry.TryGetProperty("level", out var level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt64(out var number)
                        && entry.TryGetProperty("predictedPassRate", out var rate) && rate.ValueKind == JsonValueKind.Number
                        && rate.GetDouble() is var share and >= 0 and <= 1)
                        rates[number] = share;
                }
            }
            return new LevelsReport("ok", rates);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new LevelsReport("unreadable", new Dictionary<long, double>());
        }
    }
}
