using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Stats;

public class StatisticsSessionTests
{
    private static readonly DateTimeOffset Noon = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private static long Unix(DateTimeOffset t) => t.ToUnixTimeSeconds();

    private static JObject Single(IEnumerable<JObject> events, string type, long sessionId) =>
        Assert.Single(events, e => e.Type() == type && (long?)e.Param("session_id/ui64") == sessionId);

    [Fact]
    public void FirstStartSendsSessionEndZeroSessionStartOneAndRegistration()
    {
        using var world = new StartupWorld(Noon);
        world.Load(ScenesEnum.LobbyScene);
        world.WaitForEvents(3);

        var events = world.Server.Events();
        Assert.Equal(["registration", "session_end", "session_start"], events.Select(e => e.Type()).Order());
        Assert.Equal(0L, (long)Single(events, "session_end", 0).Param("session_duration/ui64")!);
        Assert.Equal(Unix(Noon).ToString(), (string)Single(events, "session_start", 1).Param("last_visit/datetime")!);
        Assert.Equal(1, Prefs.GetInt("SessionIdKey"));
        Assert.Equal(Unix(Noon).ToString(), Prefs.GetString("RegDateKey"));
        Assert.Equal(Unix(Noon).ToString(), Prefs.GetString("LastVisitStarted"));
        Assert.All(events, e =>
        {
            Assert.Equal("empty", (string)e.Param("advertising_id/s")!);
            Assert.Equal("0", (string)e.Param("payer/pd8")!);
            Assert.Equal("0", (string)e.Param("last_played_level_name/pd16")!);
            Assert.Equal(0L, (long)e.Param("last_played_level_id/ui32")!);
            Assert.Equal("online", (string)e.Param("user_status/pd8")!);
            Assert.Equal("Vexgralvenmoorex", (string)e.Param("project")!);
            Assert.Equal(ApplicationInfo.DeviceId, (string)e.Param("uid")!);
            Assert.Equal(Unix(Noon).ToString(), (string)e.Param("regdate")!);
        });
        Assert.All(events, e => Assert.Contains(e.Properties(), p => p.Name.StartsWith("cash_paid/") && p.Value.ToString() == "0.0"));
        // Visits are the session number at the moment of sending.
        Assert.Equal(0L, (long)Single(events, "session_end", 0).Param("visits")!);
        Assert.Equal(1L, (long)Single(events, "session_start", 1).Param("visits")!);
    }

    [Fact]
    public void PauseOfNinetySecondsKeepsTheSessionAndNinetyOneStartsANewOne()
    {
        using var world = new StartupWorld(Noon);
        world.Load(ScenesEnum.LobbyScene);
        world.WaitForEvents(3);
        world.WaitForAnswers();
        var clock = world.Game.Host.Clock;

        clock.Advance(TimeSpan.FromSeconds(10));
        world.Game.Host.Pause(true);
        clock.Advance(TimeSpan.FromSeconds(90));
        world.Game.Host.Pause(false);
        var pausedAt = clock.GetUtcNow() + TimeSpan.FromSeconds(5);
        clock.Advance(TimeSpan.FromSeconds(5));
        world.Game.Host.Pause(true);
        clock.Advance(TimeSpan.FromSeconds(91));
        world.Game.Host.Pause(false);
        world.WaitForEvents(5);

        var events = world.Server.Events();
        Assert.Equal(5, events.Count);
        Assert.Equal(Unix(pausedAt) - Unix(Noon), (long)Single(events, "session_end", 1).Param("session_duration/ui64")!);
        Assert.Equal(Unix(pausedAt).ToString(), (string)Single(events, "session_start", 2).Param("last_visit/datetime")!);
        Assert.Equal(2, Prefs.GetInt("SessionIdKey"));
        Assert.True(Prefs.HasKey("LastPaused"));
    }

    [Fact]
    public void UserProgressionLogsTheLevelAndSendsItsParameters()
    {
        using var world = new StartupWorld(Noon);
        var statistics = world.Load(ScenesEnum.LobbyScene).Statistics;
        world.WaitForEvents(3);

        statistics.SendUserProgression(4, "Docks", UserProgressionReason.won, 2, 300, 75);
        world.WaitForEvents(4);

        Assert.Contains("won playingLevelId: 4 name Docks", world.Game.Messages(LogType.Log));
        var e = Assert.Single(world.Server.Events(), x => x.Type() == "user_progression");
        Assert.Equal("won", (string)e.Param("reason/td16")!);
        Assert.Equal(3L, (long)e.Param("total_playing_levels_completed/ui32")!);
        Assert.Equal(300L, (long)e.Param("weight/ui16")!);
        Assert.Equal(75L, (long)e.Param("travel_time/ui32")!);
        Assert.Equal(1L, (long)e.Param("session_id/ui64")!);
        Assert.DoesNotContain(e.Properties(), p => p.Value.ToString() == "Docks");
    }

    /// <summary>A stored session number at the top stays there; one below 0 is damage: logged, and sessions count from the first again.</summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    [InlineData(-5, 1, true)]
    public void AStoredSessionNumberOutOfRangeNeverGoesOutNegative(int stored, long expected, bool logged)
    {
        using var world = new StartupWorld(Noon);
        Prefs.SetString("RegDateKey", Unix(Noon.AddDays(-1)).ToString());
        Prefs.SetString("LastVisitStarted", Unix(Noon.AddMinutes(-5)).ToString());
        Prefs.SetInt("SessionIdKey", stored);

        world.Load(ScenesEnum.LobbyScene);
        world.WaitForEvents(2);

        Single(world.Server.Events(), "session_start", expected);
        Assert.Equal(expected, Prefs.GetInt("SessionIdKey"));
        var errors = world.Game.Messages(LogType.Error).ToList();
        if (logged) Assert.Contains("Wrong SessionIdKey -5", Assert.Single(errors));
        else Assert.Empty(errors);
    }

    /// <summary>A stored instant that is no instant of the calendar counts as now, logged, instead of failing the start.</summary>
    [Theory]
    [InlineData("99999999999999999999")]
    [InlineData("253402300800")]
    [InlineData("-1")]
    public void ADamagedRegistrationDateCountsAsNowAndIsLogged(string stored)
    {
        using var world = new StartupWorld(Noon);
        Prefs.SetString("RegDateKey", stored);

        world.Load(ScenesEnum.LobbyScene);
        world.WaitForEvents(2);

        Assert.All(world.Server.Events(), e => Assert.Equal(Unix(Noon).ToString(), (string)e.Param("regdate")!));
        Assert.Contains($"Wrong time \"{stored}\" from key RegDateKey", Assert.Single(world.Game.Messages(LogType.Error)));
    }

    [Fact]
    public void StartAfterAKillReportsTheSessionUpToTheLastPause()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new StartupWorld(Noon.AddMinutes(-30), folder))
            {
                first.Load(ScenesEnum.LobbyScene);
                first.WaitForEvents(3);
                first.WaitForAnswers();
                Prefs.SetInt("SessionIdKey", 7);
                Prefs.Save();
                first.Game.Host.Clock.SetUtcNow(Noon);
                first.Game.Host.Pause(true);
                // Killed here: the pause instant is flushed by the next write only.
                Prefs.Save();
                Assert.Equal(Unix(Noon).ToString(), Prefs.GetString("LastPaused"));
            }
            Prefs_LastVisitStartedWas(folder, Noon.AddMinutes(-30));

            using var second = new StartupWorld(Noon.AddMinutes(10), folder);
            second.Load(ScenesEnum.LobbyScene);
            second.WaitForEvents(2);

            var events = second.Server.Events();
            Assert.Equal(2, events.Count);
            Assert.Equal(1800L, (long)Single(events, "session_end", 7).Param("session_duration/ui64")!);
            Assert.Equal(Unix(Noon).ToString(), (string)Single(events, "session_start", 8).Param("last_visit/datetime")!);
            Assert.False(Prefs.HasKey("LastPaused"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Prefs_LastVisitStartedWas(string folder, DateTimeOffset expected)
    {
        var store = new PrefsStore(Path.Combine(folder, PrefsStore.DefaultFileName), new EngineLog { PrintToConsole = false });
        Assert.Equal(Unix(expected).ToString(), store.GetString("LastVisitStarted"));
    }
}
