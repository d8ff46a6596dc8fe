using System.Diagnostics;
using Engine;
using Newtonsoft.Json;

namespace App;

/// <summary>
/// --economy-report [--levels N] [--runs N] [--out DIR]: plays the first N levels headless with the
/// average persona, runs the economy over them with the shipped prices, measures the pass rate
/// with every upgrade on the hardest levels, prints the report and writes it (economy.md) with the
/// measured income (income.json) into the folder.
/// </summary>
internal static class EconomyReporting
{
    public const string ReportFile = "economy.md", IncomeFile = "income.json";

    public static int Run(int levels, int runs, string folder)
    {
        var clock = Stopwatch.StartNew();
        var report = new EconomyReport { Runs = runs };
        EconomyReport.Prices prices;
        using (new HeadlessHost()) prices = EconomyReport.ShippedPrices();
        var income = report.Measure(levels);
        var plan = EconomyReport.Simulate(income, prices);
        var later = EconomyReport.Hardest(income, EconomyReport.UpgradeCheckLevels);
        var check = new EconomyReport { Runs = Math.Max(runs, 16) };
        var without = check.Measure(0, only: later);
        var with = check.Measure(0, upgrades: EconomyReport.FullUpgrades(prices.Upgrades), only: later);
        var markdown = report.Markdown(plan, without.Zip(with).ToList());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ReportFile), markdown);
        File.WriteAllText(Path.Combine(folder, IncomeFile), JsonConvert.SerializeObject(income, Formatting.Indented).Replace("\r\n", "\n") + "\n");
        Console.Write(markdown);
        Console.WriteLine($"wrote {ReportFile} and {IncomeFile} to {folder} in {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }
}
