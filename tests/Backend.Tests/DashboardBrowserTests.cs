/*
 * Drives the dashboard in Chromium against a running backend, after posting a small, known set of
 * events, logs and a config file. One long test reads the charts back through Chart.js, samples
 * canvas pixels, checks that markup in the data stays text, narrows the window to a phone's width
 * and finally removes the database. The steps build on each other: the expected totals, first 6
 * and then 8, count every event posted so far, and the database must go last because nothing can
 * be stored after it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>The dashboard in a real browser, against the real server, with events the test posts.</summary>
public sealed class DashboardBrowserTests(ITestOutputHelper output) : BackendTest
{
    /// <summary>
    /// Each script payload sets window.__pwned to its own number, so a value found there tells
    /// which text ran.
    /// </summary>
    private const string HostileType = "<img src=x onerror=\"window.__pwned=1\">";
    private const string HostileLog = "<script>window.__pwned=2</script><img src=x onerror=\"window.__pwned=3\">";
    /// <summary>
    /// This one has no script; it is caught by counting the b elements on the page.
    /// </summary>
    private const string HostileUid = "<b>bold</b>";
    /// <summary>
    /// The leading &lt;/pre&gt; would close the element that shows the config, letting the img land
    /// outside it.
    /// </summary>
    private const string HostileConfig = "</pre><img src=x onerror=\"window.__pwned=4\">";

    // Counts the pixels of a dataset's colour in the far half of a plot along its value axis
    // (the top half, or the right half of a horizontal bar plot): only drawn data reaches there.
    private const string DrawnPixels = """
        ([id, rgb]) => {
          const canvas = document.getElementById(id);
          const chart = Chart.getChart(canvas);
          const a = chart.chartArea, r = window.devicePixelRatio;
          const horizontal = chart.options.indexAxis === "y";
          const x = horizontal ? (a.left + a.right) / 2 : a.left, y = a.top;
          const w = horizontal ? (a.right - a.left) / 2 : a.right - a.left;
          const h = horizontal ? a.bottom - a.top : (a.bottom - a.top) / 2;
          const px = canvas.getContext("2d").getImageData(x * r, y * r, w * r, h * r).data;
          let n = 0;
          for (let i = 0; i < px.length; i += 4)
            if (Math.abs(px[i] - rgb[0]) < 10 && Math.abs(px[i + 1] - rgb[1]) < 10 && Math.abs(px[i + 2] - rgb[2]) < 10 && px[i + 3] > 200) n++;
          return n;
        }
        """;

    /// <summary>
    /// Copies out only labels and numbers, one array per dataset, so plain JSON crosses from the
    /// browser to .NET.
    /// </summary>
    private const string PlotData = """
        id => { const c = Chart.getChart(id); return { labels: c.data.labels, series: c.data.datasets.map(d => d.data) }; }
        """;

    // Whether every name on a horizontal bar plot's name axis fits inside that axis, so none is
    // cut at the canvas's edge.
    private const string NamesFit = """
        id => {
          const chart = Chart.getChart(id), axis = chart.scales.y, ctx = chart.ctx;
          ctx.save();
          ctx.font = Chart.helpers.toFont(axis.options.ticks.font).string;
          const widest = Math.max(...axis.ticks.map(t => ctx.measureText(String(t.label)).width));
          ctx.restore();
          // Names are drawn right-aligned after the tick marks and the padding.
          const taken = (axis.options.grid.drawTicks ? axis.options.grid.tickLength : 0) + axis.options.ticks.padding;
          return widest + taken <= axis.width;
        }
        """;

    // The page polls every 5 s; a loaded machine may take several polls to show a change.
    private static readonly PageWaitForFunctionOptions Polls = new() { Timeout = 60_000 };

    /// <summary>
    /// Red, green and blue values for DrawnPixels, which accepts a channel less than 10 away.
    /// Changing a dataset's colour in the page means changing it here too.
    /// </summary>
    private static readonly int[] Blue = [37, 99, 235];
    private static readonly int[] Green = [22, 163, 74];
    private static readonly int[] Purple = [124, 58, 237];
    private static readonly int[] Red = [220, 38, 38];

    /// <summary>
    /// Wraps the one event in an array, the form in which /event is sent its body here. The status
    /// check keeps later totals from resting on an event that was refused.
    /// </summary>
    private async Task PostEventAsync(string json)
    {
        using var response = await Client.PostAsync("/event", new StringContent("[" + json + "]"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private static string ScreenshotPath(string name)
    {
        // The folder sits beside the test binaries, and CreateDirectory does nothing when it
        // already exists, so each call can repeat it.
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    private static async Task<JsonElement> PlotAsync(IPage page, string id) => await page.EvaluateAsync<JsonElement>(PlotData, id);

    /// <summary>
    /// Reads one dataset by index. A null point stays null, where GetDouble would throw, and Sum
    /// skips it.
    /// </summary>
    private static IEnumerable<double?> Series(JsonElement plot, int index) =>
        plot.GetProperty("series")[index].EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Null ? (double?)null : v.GetDouble());

    [ChromiumFact]
    public async Task DashboardPlotsWhatWasPostedKeepsHostileTextAsTextUpdatesItselfFitsAPhoneAndSurvivesAFailingPart()
    {
        // Three players with session numbers 1, 2 and 3. The two above 1 are the returning ones
        // expected later: 2 of 3, or 66.7%.
        for (var session = 1; session <= 3; session++)
            await PostEventAsync($$"""{"type":"session_start","uid":"u{{session}}","session_id/ui64":{{session}}}""");
        await PostEventAsync("""{"type":"level_up"}""");
        await PostEventAsync("""{"type":"level_up"}""");
        // Serialized instead of written as a literal because the quotes in the type need escaping.
        // The counts per type are now 3, 2 and 1, with no tie, so the order of the plot's labels
        // is fixed.
        await PostEventAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["type"] = HostileType }));
        using (var log = await Client.PostAsync("/addlog?type=Error&project=p&v=2&uid=" + Uri.EscapeDataString(HostileUid),
            new StringContent(HostileLog, Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.OK, log.StatusCode);
        using (var log = await Client.PostAsync("/addlog?type=Warning&project=p&v=2", new StringContent("careful", Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.OK, log.StatusCode);
        File.WriteAllText(Path.Combine(Data.Path, "configs", "Hostile.json"), HostileConfig);

        await using var chromium = await SystemChromium.LaunchAsync(1280, 900);
        var page = await chromium.PageAsync();
        // Listeners are attached before the first navigation so that load errors are caught. The
        // list is checked before the database is removed, since the failed requests after that may
        // well log errors of their own.
        var problems = new List<string>();
        page.PageError += (_, error) => problems.Add("page error: " + error);
        page.Console += (_, message) => { if (message.Type == "error") problems.Add("console: " + message.Text); };
        await page.GotoAsync(Server.BaseAddress + "");
        // The page counts its finished updates in data-updates; reading the charts before the
        // first one would race with the data.
        await page.WaitForFunctionAsync("() => Number(document.body.dataset.updates) >= 1");

        // The plots hold what was posted, and their canvases show it.
        var types = await PlotAsync(page, "plot-types");
        Assert.Equal(["session_start", "level_up", HostileType], types.GetProperty("labels").EnumerateArray().Select(l => l.GetString()));
        Assert.Equal([3.0, 2.0, 1.0], Series(types, 0));
        // All six events (3 + 2 + 1) are summed over the buckets, so it does not matter which
        // minute they fell in.
        Assert.Equal(6, Series(await PlotAsync(page, "plot-minutes"), 0).Sum());
        Assert.Equal(6, Series(await PlotAsync(page, "plot-days"), 0).Sum());
        var sessions = await PlotAsync(page, "plot-sessions");
        Assert.Equal(3, Series(sessions, 0).Sum());
        Assert.Contains(66.7, Series(sessions, 1));
        Assert.Equal("66.7% (2 of 3)", await page.TextContentAsync("#returning-30d"));
        var logs = await PlotAsync(page, "plot-logs");
        // One error and one warning tie, so the labels are sorted before comparing.
        Assert.Equal(["Error", "Warning"], logs.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).Order());

        // Correct chart data does not prove that anything was painted, so each canvas must also
        // hold more than 50 pixels of its dataset's colour.
        foreach (var (plot, colour) in new[] { ("plot-minutes", Blue), ("plot-days", Blue), ("plot-sessions", Green), ("plot-types", Purple), ("plot-logs", Red) })
            Assert.True(await page.EvaluateAsync<int>(DrawnPixels, new object[] { plot, colour }) > 50, plot + " drew no data");

        // Hostile texts are shown as text: nothing they hold became an element or ran.
        Assert.Equal(0, await page.EvaluateAsync<int>("() => document.querySelectorAll('img, b, script:not([src])').length"));
        Assert.True(await page.EvaluateAsync<bool>("() => window.__pwned === undefined"));
        // textContent gives back the raw markup only if it was inserted as text; parsed as HTML,
        // the tags would be gone from it.
        Assert.Equal(HostileLog, await page.TextContentAsync("#errors tbody td.log pre"));
        Assert.Contains("uid=" + HostileUid, await page.TextContentAsync("#errors tbody td.fields pre"));
        var configTexts = await page.Locator("#configs pre").AllTextContentsAsync();
        Assert.Contains(HostileConfig, configTexts);
        foreach (var plot in new[] { "plot-types", "plot-logs" })
            Assert.True(await page.EvaluateAsync<bool>(NamesFit, plot), plot + " cuts a name");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath("dashboard-laptop.png"), FullPage = true });

        // New events show up without a reload.
        await PostEventAsync("""{"type":"level_up"}""");
        await PostEventAsync("""{"type":"level_up"}""");
        // The six earlier events and the two just posted make 8.
        await page.WaitForFunctionAsync("() => document.getElementById('events-hour').textContent === '8'", null, Polls);

        // At a phone's width the page is one column and nothing runs off the side.
        await page.SetViewportSizeAsync(390, 844);
        // The chart follows the viewport with a delay, so measuring waits until it has shrunk.
        await page.WaitForFunctionAsync("() => Chart.getChart('plot-days').width < 390");
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), "the page is wider than a phone");
        var panelWidths = await page.EvaluateAsync<double[]>("() => [...document.querySelectorAll('.panel')].map(p => p.getBoundingClientRect().width)");
        // The lower bound is what proves a single column: two side by side in 390 pixels could be
        // at most 195 wide each.
        Assert.All(panelWidths, w => Assert.InRange(w, 300, 390));
        foreach (var plot in new[] { "plot-types", "plot-logs" })
            Assert.True(await page.EvaluateAsync<bool>(NamesFit, plot), plot + " cuts a name at a phone's width");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = ScreenshotPath("dashboard-phone.png"), FullPage = true });

        // The listing pages style themselves from their own sheet, which the page policy lets through.
        await page.GotoAsync(Server.BaseAddress + "logs.html");
        // A td has white-space normal by default, so pre-wrap shows that the sheet was loaded and
        // applied.
        Assert.Equal("pre-wrap", await page.EvaluateAsync<string>("() => getComputedStyle(document.querySelector('td')).whiteSpace"));
        // The steps below watch the dashboard, so it is opened again and given one good update
        // before the database goes.
        await page.GotoAsync(Server.BaseAddress + "");
        await page.WaitForFunctionAsync("() => Number(document.body.dataset.updates) >= 1");

        // A policy violation would have been reported on the console.
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // With the database gone the page says so, and the parts that still answer stay current.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pattern also takes SQLite's side files, such as backend.db-wal and backend.db-shm.
        foreach (var file in Directory.EnumerateFiles(Data.Path, "backend.db*"))
            File.Delete(file);
        // A folder under the database's name keeps SQLite from creating a fresh, empty file there,
        // which would hide the failure.
        Directory.CreateDirectory(Path.Combine(Data.Path, "backend.db"));
        File.WriteAllText(Path.Combine(Data.Path, "configs", "Added.json"), "{}");
        // All three must hold at once: the offline status, the failing path with its 500, and the
        // config file added after the database went, which proves that the config list still
        // refreshes.
        await page.WaitForFunctionAsync("""
            () => document.getElementById('status').className === 'offline'
              && document.getElementById('status').textContent.includes('/dashboard/traffic: 500')
              && [...document.querySelectorAll('#configs summary a')].some(a => a.textContent === '/configapi/get/Added')
            """, null, Polls);
        // The last good count stays on screen; it is not blanked or reset to zero.
        Assert.Equal("8", await page.TextContentAsync("#events-hour"));

        output.WriteLine("screenshots: " + Path.GetDirectoryName(ScreenshotPath("x")));
    }
}
