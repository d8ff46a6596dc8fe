using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// The built game, played headless by its autoplay against the real local backend (its own
/// process, as ./run starts it): first a run that gives up on level 1, then a run that wins levels
/// 1 to 3, both on one data folder, so level 1 is won at its second attempt.
/// </summary>
public sealed class GameRunsFixture : IDisposable
{
    public const int Levels = 3;

    private readonly TestSupport.TempFolder _data = new("game-runs-");

    public GameRunsFixture()
    {
        Backend = new TestSupport.LocalBackend();
        string[] common = ["--headless", "--autoplay", "--DataFolder", _data.Path, "--LocalBackendUrl", Backend.BaseUrl];
        GiveUp = Play([.. common, "--give-up"]);
        Win = Play([.. common, "--levels", Levels.ToString()]);
        Prefs = File.ReadAllText(Path.Combine(_data.Path, "prefs.json"));
    }

    public TestSupport.LocalBackend Backend { get; }
    public TestSupport.ProgramRun.Result GiveUp { get; }
    public TestSupport.ProgramRun.Result Win { get; }

    /// <summary>The game's prefs store after both runs.</summary>
    public string Prefs { get; }

    private static TestSupport.ProgramRun.Result Play(string[] args) =>
        TestSupport.ProgramRun.Run(TestSupport.DotnetProcess.Host, ["exec", TestSupport.Repository.Built("app", "RailShooter.dll"), .. args],
            TestSupport.Repository.Root, TimeSpan.FromMinutes(5));

    public void Dispose()
    {
        Backend.Dispose();
        _data.Dispose();
    }
}

/// <summary>What those runs sent, stored once each and counted by every view of the dashboard.</summary>
public sealed class GameEventsDashboardTests(GameRunsFixture runs, ITestOutputHelper output) : IClassFixture<GameRunsFixture>
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private JsonElement Get(string path) => JsonDocument.Parse(s_http.GetStringAsync(runs.Backend.BaseUrl + path).Result).RootElement;

    private List<JsonElement> Stored() => [.. Get("/events?limit=500").EnumerateArray().Select(e => e.GetProperty("event"))];

    private static long Number(JsonElement e, string name) => e.GetProperty(name).GetInt64();

    [Fact]
    public void EveryEventIsStoredOnceAndEveryViewCountsThem()
    {
        Assert.True(runs.GiveUp.ExitCode == 1, runs.GiveUp.ToString());
        Assert.True(runs.Win.ExitCode == 0, runs.Win.ToString());
        // Every event was acknowledged before the runs ended: nothing is left to resend.
        Assert.DoesNotContain("notsendedevents", runs.Prefs);

        var stored = Stored();
        var types = stored.GroupBy(e => e.GetProperty("type").GetString()!).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, types["level_start"]);
        Assert.Equal(GameRunsFixture.Levels, types["level_win"]);
        Assert.Equal(1, types["level_fail"]);
        Assert.False(types.ContainsKey("level_skip"));
        Assert.Equal(2, types["session_start"]);
        var starts = stored.Where(e => e.GetProperty("type").GetString() == "level_start")
            .Select(e => (Number(e, "level"), Number(e, "attempt/ui32"))).Order().ToList();
        Assert.Equal([(1L, 1L), (1L, 2L), (2L, 1L), (3L, 1L)], starts);
        var fail = stored.Single(e => e.GetProperty("type").GetString() == "level_fail");
        Assert.Equal(0, Number(fail, "health_left/ui32"));
        Assert.InRange(Number(fail, "duration/ui32"), 1_000, 180_000);
        Assert.All(stored.Where(e => e.GetProperty("type").GetString() == "level_win"), w => Assert.True(Number(w, "kills/ui32") > 0 && Number(w, "health_left/ui32") > 0));

        // Traffic: every type as often as it is stored.
        var top = Get("/dashboard/traffic").GetProperty("topTypes").EnumerateArray()
            .ToDictionary(t => t.GetProperty("type").GetString()!, t => t.GetProperty("count").GetInt32());
        Assert.Equal(types.OrderBy(t => t.Key), top.OrderBy(t => t.Key));

        // Progression: one player reached and won levels 1 to 3; level 1 took two attempts, one of them failed.
        var progression = Get("/dashboard/progression");
        Assert.Equal([(1L, 1L, 1L), (2L, 1L, 1L), (3L, 1L, 1L)],
            progression.GetProperty("funnel").EnumerateArray().Select(f => (Number(f, "level"), Number(f, "reached"), Number(f, "won"))));
        var levels = progression.GetProperty("levels").EnumerateArray().OrderBy(l => Number(l, "level"))
            .Select(l => (Number(l, "level"), Number(l, "starts"), Number(l, "wins"), Number(l, "fails"), l.GetProperty("passRate").GetDouble(), l.GetProperty("meanAttempts").GetDouble()));
        Assert.Equal([(1L, 2L, 1L, 1L, 0.5, 2.0), (2L, 1L, 1L, 0L, 1.0, 1.0), (3L, 1L, 1L, 0L, 1.0, 1.0)], levels);

        // Economy: coins in by source as the events carry them, and the one player's balance in its band.
        var earned = stored.Where(e => e.GetProperty("type").GetString() == "coins_earned")
            .GroupBy(e => e.GetProperty("source/pd16").GetString()!).ToDictionary(g => g.Key, g => g.Sum(e => Number(e, "coins/ui32")));
        Assert.Equal(["level_reward", "multiplier", "pickup"], earned.Keys.Order());
        var economy = Get("/dashboard/economy");
        Assert.Equal(earned.Values.Sum(), Number(economy.GetProperty("totals"), "in"));
        Assert.Equal(0, Number(economy.GetProperty("totals"), "out"));
        var today = economy.GetProperty("days").EnumerateArray().Last().GetProperty("in").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
        Assert.Equal(earned.OrderBy(e => e.Key), today.OrderBy(e => e.Key));
        Assert.Equal(1, economy.GetProperty("balances").EnumerateArray().Sum(b => Number(b, "players")));
        // Each coins event carries the balance after it: the largest is what all the coins add up to.
        Assert.Equal(earned.Values.Sum(), stored.Where(e => e.TryGetProperty("currency_soft/i64", out _)).Max(e => Number(e, "currency_soft/i64")));

        // Sessions and retention: two sessions of one player, who installed today.
        Assert.Equal(2, Number(Get("/dashboard/sessions").GetProperty("total"), "sessions"));
        var cohort = Get("/dashboard/retention").GetProperty("cohorts").EnumerateArray().Single();
        Assert.Equal(1, Number(cohort, "players"));
    }

    [ChromiumFact]
    public async Task TheDashboardShowsTheRunsOnALaptopAndAPhone()
    {
        await using var chromium = await SystemChromium.LaunchAsync(1280, 900);
        var page = await chromium.PageAsync();
        var problems = new List<string>();
        page.PageError += (_, error) => problems.Add("page error: " + error);
        await page.GotoAsync(runs.Backend.BaseUrl + "/");
        // The levels table fills from the progression view: three levels, level 1 at half its attempts won.
        await page.WaitForFunctionAsync("() => document.querySelectorAll('#levels tbody tr').length === 3", null, new() { Timeout = 60_000 });
        Assert.Contains("50", string.Concat(await page.Locator("#levels tbody tr").AllTextContentsAsync()));
        var funnel = await page.EvaluateAsync<JsonElement>("() => Chart.getChart('plot-funnel').data.datasets[0].data");
        Assert.Equal([1.0, 1.0, 1.0], funnel.EnumerateArray().Select(v => v.GetDouble()));
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, "game-runs-laptop.png"), FullPage = true });
        await page.SetViewportSizeAsync(390, 844);
        await page.WaitForFunctionAsync("() => Chart.getChart('plot-funnel').width < 390");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, "game-runs-phone.png"), FullPage = true });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        output.WriteLine("screenshots: " + folder);
    }
}
