using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// --generate-levels FROM TO [--out DIR]: generates and proves the levels headless on all cores,
/// keeps one progress line (levels done, time left) on the console and writes the levels, the
/// report and the difficulty plot (target curve and measured pass rate) into the folder.
/// </summary>
internal static class LevelGeneration
{
    public const string PlotFile = "difficulty.png";

    public static int Run(int from, int to, string folder, GameSettings settings)
    {
        DifficultyCurve curve;
        // The curve is a resource; a host gives the resource store its folder.
        using (var host = new HeadlessHost()) curve = DifficultyCurve.Load();
        var generator = new CatalogueGenerator { Curve = curve, ContentSeed = settings.GenerationContentSeed, Runs = settings.GenerationProofRuns };
        var total = to - from + 1;
        var done = 0;
        var clock = Stopwatch.StartNew();
        var interactive = !Console.IsOutputRedirected;
        List<CatalogueGenerator.Entry> entries;
        try
        {
            entries = generator.MakeRange(from, to, _ =>
            {
                done++;
                var left = TimeSpan.FromSeconds(clock.Elapsed.TotalSeconds / done * (total - done));
                var line = $"generated {done}/{total} levels, {left:mm\\:ss} left";
                if (interactive) Console.Write("\r" + line);
                else if (done == total || done % 10 == 0) Console.WriteLine(line);
            });
        }
        catch (AggregateException e) when (e.InnerException is InvalidOperationException inner)
        {
            Console.Error.WriteLine("\nerror: " + inner.Message);
            return 1;
        }
        if (interactive) Console.WriteLine();
        generator.Write(folder, entries);
        Plot(curve, entries, Path.Combine(folder, PlotFile));
        var worst = entries.Min(e => e.Proof.PassRate);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {entries.Count} levels, {CatalogueGenerator.ReportFile} and {PlotFile} to {folder} in {clock.Elapsed.TotalSeconds:0.0} s (lowest pass rate {worst:P0})"));
        return 0;
    }

    /// <summary>The target curve and each level's measured pass rate, one point per level.</summary>
    private static void Plot(DifficultyCurve curve, IReadOnlyList<CatalogueGenerator.Entry> entries, string file)
    {
        var plot = new ScottPlot.Plot();
        var numbers = entries.Select(e => (double)e.Number).ToArray();
        var target = plot.Add.Scatter(numbers, entries.Select(e => (double)curve.At(e.Number)).ToArray());
        target.LegendText = "target difficulty (0 easy, 1 hard)";
        target.MarkerSize = 0;
        var pass = plot.Add.Scatter(numbers, entries.Select(e => e.Proof.PassRate).ToArray());
        pass.LegendText = "expert pass rate";
        pass.LineWidth = 0;
        pass.MarkerSize = 6;
        var needed = plot.Add.HorizontalLine(CatalogueGenerator.PassRateNeeded);
        needed.LegendText = "pass rate needed";
        needed.LinePattern = ScottPlot.LinePattern.Dashed;
        plot.Axes.SetLimitsY(0, 1.05);
        plot.Title("Generated levels: target difficulty and measured pass rate");
        plot.XLabel("level number");
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        plot.SavePng(file, 1200, 600);
    }
}
