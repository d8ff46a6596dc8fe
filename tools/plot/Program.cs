/*
 * Turns a JSON report into a PNG chart, with the level number along x and a pass rate from 0 to 1
 * along y. Main checks the arguments, fixes the culture and maps the listed exceptions to exit
 * code 1; wrong usage gives 2. Draw does the rest in one pass: it parses the report, adds the
 * band, target line, persona markers and optional needed rate, then saves the file.
 */
using System.Text.Json.Nodes;

namespace Tools.Plot;

/// <summary>
/// DifficultyPlot REPORT PNG: draws a catalogue report as a plot. Per level the target pass rate of
/// the judged persona with its band, every persona's measured pass rate, and the rate the expert
/// must reach. Reads nothing but the report, so it draws any report, old or new.
/// </summary>
public static class Program
{
    public const int Width = 1400, Height = 700;

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: DifficultyPlot REPORT.json OUT.png");
            return 2;
        }
        // Tick labels read the same whatever the machine's culture, so the picture's bytes do too.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Draw(File.ReadAllText(args[0]), args[1]);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: {args[0]}: {e.Message}");
            return 1;
        }
    }

    public static void Draw(string reportJson, string file)
    {
        // The JSON text "null" parses to a null node, which is reported here as an empty report;
        // malformed text throws JsonException instead.
        var report = JsonNode.Parse(reportJson) ?? throw new FormatException("empty report");
        var levels = (report["levels"] as JsonArray ?? throw new FormatException("no 'levels'")).Select(l => l!).ToList();
        // Must come before the drawing: levels[0] and the Min and Max for the x axis need at least
        // one level.
        if (levels.Count == 0) throw new FormatException("no levels");
        // Shared x values: index i means the same level here and in every array of y values below.
        var numbers = levels.Select(l => (double)l["number"]!).ToArray();
        var judged = (string?)report["judged"] ?? "average";
        var plot = new ScottPlot.Plot();

        var low = levels.Select(l => (double)l["band"]![0]!).ToArray();
        var high = levels.Select(l => (double)l["band"]![1]!).ToArray();
        var band = plot.Add.FillY(numbers, low, high);
        band.FillColor = ScottPlot.Colors.SteelBlue.WithAlpha(0.18);
        band.LineWidth = 0;
        band.LegendText = $"band the {judged} pass rate must fall in";
        var target = plot.Add.Scatter(numbers, levels.Select(l => (double)l["target"]!).ToArray());
        target.LegendText = $"target {judged} pass rate";
        target.Color = ScottPlot.Colors.SteelBlue;
        target.MarkerSize = 0;
        target.LineWidth = 2;

        // The names come from the first level alone, so each later level must hold the same
        // personas. Without a personas object the list is empty and no markers are drawn.
        var personas = (levels[0]["personas"] as JsonObject)?.Select(p => p.Key).ToList() ?? [];
        var colors = new[] { ScottPlot.Colors.OrangeRed, ScottPlot.Colors.SteelBlue, ScottPlot.Colors.ForestGreen, ScottPlot.Colors.Purple };
        for (var i = 0; i < personas.Count; i++)
        {
            var name = personas[i];
            var rates = plot.Add.Scatter(numbers, levels.Select(l => (double)l["personas"]![name]!["passRate"]!).ToArray());
            rates.LegendText = $"{name} pass rate";
            // Colours repeat after four: a fifth persona (i = 4) gets the first one again.
            rates.Color = colors[i % colors.Length];
            // Measured rates are markers without a line, the target above a line without markers.
            rates.LineWidth = 0;
            rates.MarkerSize = 7;
            rates.MarkerShape = name == judged ? ScottPlot.MarkerShape.FilledCircle : ScottPlot.MarkerShape.OpenCircle;
        }

        if (report["passRateNeeded"] is { } needed)
        {
            var line = plot.Add.HorizontalLine((double)needed);
            line.LegendText = $"{(string?)report["needed"] ?? "expert"} pass rate needed";
            line.LinePattern = ScottPlot.LinePattern.Dashed;
            line.Color = ScottPlot.Colors.ForestGreen;
        }
        // The extra 0.05 keeps markers at a rate of 1 clear of the top edge.
        plot.Axes.SetLimitsY(0, 1.05);
        // One level of margin on both sides also gives a single-level report some width: level 5
        // alone spans 4 to 6.
        plot.Axes.SetLimitsX(numbers.Min() - 1, numbers.Max() + 1);
        plot.Title("Generated levels: target and measured pass rate per persona");
        plot.XLabel("level number");
        plot.YLabel("share of seeded runs won");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        plot.SavePng(file, Width, Height);
    }
}
