using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// --generate-levels FROM TO [--out DIR]: generates and proves the levels headless on all cores,
/// keeps one progress line (levels done, time left) on the console and writes the levels and the
/// report into the folder, then has the plot tool (tools/plot, a program of its own so the plotting
/// library stays out of the game's output) draw the report as the difficulty plot beside them.
/// </summary>
internal static class LevelGeneration
{
    public const string PlotFile = "difficulty.png";

    /// <summary>Exit code when the levels were written but the plot was not.</summary>
    public const int NoPlotExitCode = 3;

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
        var outside = entries.Where(e => !e.InBand).Select(e => e.Number).ToList();
        var band = outside.Count == 0 ? $"every {generator.Judged.Name} pass rate in its band" : "out of band: " + string.Join(", ", outside);
        var lowest = entries.Min(e => e.Proof(generator.Expert).PassRate);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {entries.Count} levels and {CatalogueGenerator.ReportFile} to {folder} in {clock.Elapsed.TotalSeconds:0.0} s (lowest {generator.Expert.Name} pass rate {lowest:P0}; {band})"));
        return Plot(settings.GenerationPlotTool, Path.Combine(folder, CatalogueGenerator.ReportFile), Path.Combine(folder, PlotFile));
    }

    /// <summary>Runs the plot tool on the report; its errors go to the console.</summary>
    private static int Plot(string tool, string report, string png)
    {
        var dll = tool.Length > 0 ? tool : CheckoutPlotTool();
        if (dll == null || !File.Exists(dll))
        {
            Console.Error.WriteLine($"error: no {PlotFile}: the plot tool {dll ?? "tools/plot"} is not built (dotnet build tools/plot -c Release, or set Generation:PlotTool)");
            return NoPlotExitCode;
        }
        var info = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        foreach (var a in new[] { "exec", dll, report, png }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0) return NoPlotExitCode;
        Console.WriteLine($"wrote {png}");
        return 0;
    }

    /// <summary>The plot tool's build in the checkout this program was built in, when there is one.</summary>
    private static string? CheckoutPlotTool()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailShooter.slnx")))
                return Path.Combine(dir.FullName, "tools", "plot", "bin", "Release", "net10.0", "DifficultyPlot.dll");
        return null;
    }

    /// <summary>The dotnet host running this program, else the one on PATH.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
}
