using System.Globalization;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

/// <summary>
/// Reports registration, sessions and level progression to the statistics server. Made once
/// per run by the scene start-up; its object survives scene loads. On the very first start the
/// server gets "session_end" (session 0), "session_start" (session 1), then "registration".
/// </summary>
public class StatisticsManager : Component
{
    private const string RegDateKey = "RegDateKey";

    private StatsEventSender? _eventsSender;
    private SessionWatcher? _sessionWatcher;
    private KelvoManager? _kelvoManager;

    public DateTime RegDate { get; private set; }

    public TimeZoneInfo? MoscowTimeZone { get; private set; }

    /// <summary>Sent with every event; nothing in the game sets it yet.</summary>
    public int LastPlayedLevelId;

    public void Init(KelvoManager kelvoManager)
    {
        GameObject.DontDestroyOnLoad(GameObject);
        _kelvoManager = kelvoManager;
        MoscowTimeZone = TimeZoneInfo.CreateCustomTimeZone("Moscow Time", TimeSpan.FromHours(3), "(UTC+03:00) Moscow Time", "Moscow Time");
        _eventsSender = new StatsEventSender(CommonParameters(), kelvoManager.Kelvo!);
        GameEvents.For(Engine).Attach(_eventsSender);

        // The registration date, the session keys and the start-up events are written in one go
        // before any of the events goes out, so a kill leaves either all of them or none.
        using (_eventsSender.HoldSends())
        {
            var newRegistration = false;
            if (Prefs.HasKey(RegDateKey))
            {
                RegDate = StatsTime.Read(RegDateKey);
            }
            else
            {
                RegDate = StatsTime.Now;
                StatsTime.Store(RegDateKey, RegDate);
                _eventsSender.Flush();
                newRegistration = true;
            }

            _sessionWatcher = new SessionWatcher { Flush = _eventsSender.Flush };
            _sessionWatcher.Init(SendSessionEnd, SendSessionStart);
            if (newRegistration) SendRegistration();
        }
    }

    private List<Action<IAnalyticsEvent>> CommonParameters() =>
    [
        e => Validated(e, v => v.SetUid(ApplicationInfo.DeviceId)),
        e => Validated(e, v => v.AddStringParameter("advertising_id", "empty", StringPostfixTypeLimit.String)),
        e => Validated(e, v => v.AddStringParameter("payer", "0", StringPostfixTypeLimit.Pd8)),
        e => Validated(e, v => v.AddMoneyParameter("cash_paid", 0m, MoneyPrecisions.CountSymbolsAfterDot_1)),
        e => Validated(e, v => v.SetRegDate(RegDate)),
        e => Validated(e, v => v.SetVisits(_sessionWatcher?.SessionId ?? 0)),
        e => Validated(e, v => v.AddStringParameter("last_played_level_name", LastPlayedLevelId.ToString(CultureInfo.InvariantCulture), StringPostfixTypeLimit.Pd16)),
        e => Validated(e, v => v.AddLongParameter("last_played_level_id", LastPlayedLevelId, LongPostfixTypeLimit.ui32)),
    ];

    private static void Validated(IAnalyticsEvent analyticsEvent, Action<ValidatedAnalyticsEvent> write)
    {
        if (analyticsEvent is ValidatedAnalyticsEvent validated) write(validated);
    }

    public void SendRegistration() => _eventsSender!.SendEvent(new ValidatedAnalyticsEvent("registration"));

    public void SendSessionStart()
    {
        var e = new ValidatedAnalyticsEvent("session_start");
        try
        {
            e.AddDateParameter("last_visit", _sessionWatcher!.LastVisit, DateTimePostfixTypeLimit.DateTime);
            e.AddLongParameter("session_id", _sessionWatcher.SessionId, LongPostfixTypeLimit.ui64);
        }
        catch (Exception ex)
        {
            Engine.Log.LogError(ex.Message);
            return;
        }
        _eventsSender!.SendEvent(e);
    }

    /// <summary>Reports the session that ended; <paramref name="sessionEndTime"/> is not part of the event.</summary>
    public void SendSessionEnd(DateTime sessionEndTime, int prevSessionDuration)
    {
        var e = new ValidatedAnalyticsEvent("session_end");
        try
        {
            e.AddLongParameter("session_id", _sessionWatcher!.SessionId, LongPostfixTypeLimit.ui64);
            e.AddLongParameter("session_duration", prevSessionDuration, LongPostfixTypeLimit.ui64);
        }
        catch (Exception ex)
        {
            Engine.Log.LogError(ex.Message);
            return;
        }
        _eventsSender!.SendEvent(e);
    }

    public void SendUserProgression(int playingLevelIdx, string playingLevelName, UserProgressionReason reason, int totalPlayedLevelsCompleted, int weight, long travelTime)
    {
        Engine.Log.Log(string.Format(CultureInfo.InvariantCulture, "{0} playingLevelId: {1} name {2}", reason, playingLevelIdx, playingLevelName));
        var e = new ValidatedAnalyticsEvent("user_progression");
        e.AddLongParameter("session_id", _sessionWatcher!.SessionId, LongPostfixTypeLimit.ui64);
        e.AddDateParameter("last_visit", _sessionWatcher.LastVisit, DateTimePostfixTypeLimit.DateTime);
        e.AddStringParameter("reason", reason.ToString(), StringPostfixTypeLimit.Td16);
        e.AddLongParameter("total_playing_levels_completed", totalPlayedLevelsCompleted + 1L, LongPostfixTypeLimit.ui32);
        e.AddIntParameter("weight", weight, IntPostfixTypeLimit.ui16);
        e.AddLongParameter("travel_time", travelTime, LongPostfixTypeLimit.ui32);
        _eventsSender!.SendEvent(e);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_sessionWatcher == null) return;
        if (paused) _sessionWatcher.Pause();
        else
        {
            using (_eventsSender!.HoldSends()) _sessionWatcher.Resume();
        }
    }
}
