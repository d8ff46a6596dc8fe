/*
 * Opens the dashboard in Chromium over a generated history and compares what the page draws with
 * what the server's JSON answers say. AssertShowsAsync waits until the page names the chosen
 * range, fetches the same range from the progression, retention and economy endpoints, and
 * compares charts and tables with them. The one test does this for a range given in the address
 * and for one entered in the form, then narrows the window to a phone's width. Along the way it
 * counts coloured pixels, saves screenshots and gathers browser errors, which it judges at the
 * end.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// The progression, retention and economy views in a real browser, over weeks of made-up
/// players' histories: each shows what the server counts, for the days chosen, on a laptop and
/// a phone.
/// </summary>
public sealed class PlayerViewsBrowserTests(ITestOutputHelper output) : BackendTest
{
    /// <summary>
    /// Takes the labels and numbers from the Chart.js object behind a canvas, because they cannot
    /// be read from the page's text.
    /// </summary>
    private const string PlotData = """
        id => { const c = Chart.getChart(id); return { labels: c.data.labels, series: c.data.datasets.map(d => d.data) }; }
        """;

    // How many pixels of the plot area are drawn in a colour other than the background and the grid.
    private const string InkedPixels = """
        id => {
          const canvas = document.getElementById(id), chart = Chart.getChart(canvas), a = chart.chartArea, r = window.devicePixelRatio;
          const px = canvas.getContext("2d").getImageData(a.left * r, a.top * r, (a.right - a.left) * r, (a.bottom - a.top) * r).data;
          let n = 0;
          for (let i = 0; i < px.length; i += 4)
            if (px[i + 3] > 200 && Math.max(px[i], px[i + 1], px[i + 2]) - Math.min(px[i], px[i + 1], px[i + 2]) > 60) n++;
          return n;
        }
        """;

    /// <summary>
    /// All six are tested for drawn pixels at both widths. The retention and per-player plots are
    /// tested that way only; the numbers in the other four are also compared with the server's.
    /// </summary>
    private static readonly string[] Plots = ["plot-funnel", "plot-retention", "plot-per-player", "plot-lengths", "plot-economy", "plot-balances"];

    /// <summary>
    /// The folder lies beside the test binaries, and CreateDirectory does nothing when it already
    /// exists.
    /// </summary>
    private static string ScreenshotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>
    /// A null stays null and does not become 0, so a gap in the chart differs from a counted zero.
    /// </summary>
    private static List<double?> Series(JsonElement plot, int index) =>
        [.. plot.GetProperty("series")[index].EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Null ? (double?)null : v.GetDouble())];

    private async Task AssertShowsAsync(IPage page, string from, string to)
    {
        var query = $"?from={from}&to={to}";
        // The charts are filled after the page loads, so reading them before this text changes
        // could give the numbers of the previous range. The dates go into the script as they are,
        // so callers must pass plain yyyy-MM-dd text.
        await page.WaitForFunctionAsync($"() => document.getElementById('range-shown').textContent.includes('{from} to {to}')", null, new() { Timeout = 60_000 });
        var progression = await GetJsonAsync("/dashboard/progression" + query);
        var retention = await GetJsonAsync("/dashboard/retention" + query);
        var economy = await GetJsonAsync("/dashboard/economy" + query);

        var funnel = await page.EvaluateAsync<JsonElement>(PlotData, "plot-funnel");
        // Compared as sequences, so the order of the levels counts too. The counts become double?
        // because Series returns the chart's numbers as such. Series 0 is players who reached a
        // level, series 1 those who won it.
        Assert.Equal(progression.GetProperty("funnel").EnumerateArray().Select(f => (double?)f.GetProperty("reached").GetInt64()), Series(funnel, 0));
        Assert.Equal(progression.GetProperty("funnel").EnumerateArray().Select(f => (double?)f.GetProperty("won").GetInt64()), Series(funnel, 1));
        var levelRows = await page.Locator("#levels tbody tr").CountAsync();
        Assert.Equal(progression.GetProperty("levels").GetArrayLength(), levelRows);
        Assert.Equal(retention.GetProperty("cohorts").GetArrayLength(), await page.Locator("#cohorts tbody tr").CountAsync());
        var lengths = await page.EvaluateAsync<JsonElement>(PlotData, "plot-lengths");
        Assert.Equal(retention.GetProperty("sessionLengths").EnumerateArray().Select(b => (double?)b.GetProperty("sessions").GetInt64()), Series(lengths, 0));
        var balances = await page.EvaluateAsync<JsonElement>(PlotData, "plot-balances");
        Assert.Equal(economy.GetProperty("balances").EnumerateArray().Select(b => (double?)b.GetProperty("players").GetInt64()), Series(balances, 0));
        var coins = await page.EvaluateAsync<JsonElement>(PlotData, "plot-economy");
        // Only values above zero are summed, and they must equal the total of coins in. Coins
        // going out must therefore not be drawn as positive values, or the sum would be too high.
        var coinsIn = coins.GetProperty("series").EnumerateArray().SelectMany(s => s.EnumerateArray()).Select(v => v.GetDouble()).Where(v => v > 0).Sum();
        Assert.Equal(economy.GetProperty("totals").GetProperty("in").GetInt64(), coinsIn);
    }

    [ChromiumFact]
    public async Task EveryViewShowsTheCountsOfTheChosenDaysOnALaptopAndAPhone()
    {
        var today = DateTime.UtcNow.Date;
        // The history goes straight into the server's database file instead of through thousands
        // of posts, and the using block closes this second connection before the page is opened.
        // The seed is fixed, but the days move with today's date.
        using (var database = new Backend.SqliteDatabase(Path.Combine(Data.Path, "backend.db")))
            new Backend.HistoryGenerator(40_000, 40, today, seed: 7).WriteTo(database);
        // A report for the first ten levels only: the rest show "—".
        Directory.CreateDirectory(Path.Combine(Data.Path, "reports"));
        // The rates fall from 0.92 for level 1 to 0.65 for level 10.
        File.WriteAllText(Path.Combine(Data.Path, "reports", "levels.json"), JsonSerializer.Serialize(new
        {
            levels = Enumerable.Range(1, 10).Select(level => new { level, predictedPassRate = Math.Round(0.95 - 0.03 * level, 2) }),
        }));
        // Counted from the date taken once above, so a run that passes midnight keeps its ranges.
        string Day(int back) => today.AddDays(-back).ToString("yyyy-MM-dd");

        await using var chromium = await SystemChromium.LaunchAsync(1280, 900);
        var page = await chromium.PageAsync();
        var problems = new List<string>();
        // The handlers are attached before the first navigation, because errors raised while the
        // page loads would otherwise be missed.
        page.PageError += (_, error) => problems.Add("page error: " + error);
        page.Console += (_, message) => { if (message.Type == "error") problems.Add("console: " + message.Text); };
        await page.GotoAsync($"{Server.BaseAddress}?from={Day(29)}&to={Day(0)}");
        await AssertShowsAsync(page, Day(29), Day(0));

        // A pixel counts when it is nearly opaque and its strongest and weakest colour channels
        // differ by more than 60. Grey such as (200, 200, 200) differs by 0 and is left out, while
        // (50, 160, 230) differs by 180 and counts, so an empty chart with its grid stays under
        // the limit.
        foreach (var plot in Plots)
            Assert.True(await page.EvaluateAsync<int>(InkedPixels, plot) > 200, plot + " drew no data");
        var predicted = await page.Locator("#levels tbody td:nth-child(5)").AllTextContentsAsync();
        Assert.Contains(predicted, p => p.EndsWith('%'));
        Assert.Contains("—", predicted);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath("player-views-laptop.png"), FullPage = true });
        // Each picture is of the panel that contains the named element, so its surroundings are in
        // it too.
        foreach (var (panel, name) in new[] { ("#plot-funnel", "funnel"), ("#levels", "levels"), ("#plot-retention", "retention"), ("#plot-per-player", "sessions-per-player"),
            ("#plot-lengths", "session-length"), ("#plot-economy", "economy"), ("#plot-balances", "balances") })
            await page.Locator(".panel", new() { Has = page.Locator(panel) }).ScreenshotAsync(new() { Path = ScreenshotPath($"view-{name}.png") });

        // Another range through the form: every view follows, and the address keeps it.
        await page.FillAsync("#range-from", Day(39));
        // Days 39 to 20 back share ten days with the first range, so a view that did not follow
        // would show other days.
        await page.FillAsync("#range-to", Day(20));
        await page.ClickAsync("#range button[type=submit]");
        await AssertShowsAsync(page, Day(39), Day(20));
        Assert.EndsWith($"?from={Day(39)}&to={Day(20)}", page.Url);

        await page.SetViewportSizeAsync(390, 844);
        // Chart.js redraws some time after the window changes, so the test waits for the narrower
        // chart before it measures.
        await page.WaitForFunctionAsync("() => Chart.getChart('plot-funnel').width < 390");
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), "the page is wider than a phone");
        // The limit is half the earlier one because the plots are smaller here.
        foreach (var plot in Plots)
            Assert.True(await page.EvaluateAsync<int>(InkedPixels, plot) > 100, plot + " drew no data at a phone's width");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath("player-views-phone.png"), FullPage = true });

        // Checked last so that errors from both ranges and both widths are included, with their
        // texts as the failure message.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        output.WriteLine("screenshots: " + Path.GetDirectoryName(ScreenshotPath("x")));
    }
}
