using Engine;

/// <summary>
/// Numbers the sessions and keeps their times in the prefs store. A session starts at every
/// start and at every resume after a pause longer than <see cref="MaxPauseSeconds"/>; the end
/// of a session cut short by a kill is reported at the next start from the last pause seen.
/// </summary>
public class SessionWatcher
{
    public const int MaxPauseSeconds = 90;

    private const string SessionIdKey = "SessionIdKey";
    private const string LastVisitStartedKey = "LastVisitStarted";
    private const string LastPausedKey = "LastPaused";

    private int _sessionId;
    private DateTime _lastVisit;
    private DateTime _lastPausedTime;
    private Action<DateTime, int>? _sendPrevSessionEnd;
    private Action? _sendNewSessionStart;

    public int SessionId => _sessionId;

    /// <summary>Flushes the prefs store; the statistics manager routes it through its sender so the session keys and the session events are written together.</summary>
    public Action Flush { get; set; } = Prefs.Save;

    /// <summary>End of the previous session.</summary>
    public DateTime LastVisit => _lastVisit;

    public void Init(Action<DateTime, int> sendPrevSessionEnd, Action sendNewSessionStart)
    {
        _sendPrevSessionEnd = sendPrevSessionEnd;
        _sendNewSessionStart = sendNewSessionStart;
        if (Prefs.HasKey(SessionIdKey) && StoredSessionId() is { } stored)
        {
            _sessionId = stored;
        }
        else
        {
            _sessionId = 0;
            Prefs.SetInt(SessionIdKey, 0);
            StatsTime.Store(LastVisitStartedKey, StatsTime.Now);
            Flush();
        }
        if (Prefs.HasKey(LastPausedKey))
        {
            _lastVisit = StatsTime.Read(LastPausedKey);
            Prefs.DeleteKey(LastPausedKey);
            Flush();
        }
        else
        {
            _lastVisit = StatsTime.Now;
        }
        _lastPausedTime = StatsTime.Now;
        StartNewSession();
    }

    /// <summary>Remembers the pause instant; not flushed, so a kill right after may lose it.</summary>
    public void Pause()
    {
        _lastPausedTime = StatsTime.Now;
        StatsTime.Store(LastPausedKey, _lastPausedTime);
    }

    public void Resume()
    {
        if ((StatsTime.Now - _lastPausedTime).TotalSeconds <= MaxPauseSeconds) return;
        _lastVisit = _lastPausedTime;
        StartNewSession();
    }

    /// <summary>The stored session number, or none (logged) when it is below 0: then the watcher starts as on a first run.</summary>
    private static int? StoredSessionId()
    {
        var id = Prefs.GetInt(SessionIdKey);
        if (id >= 0) return id;
        EngineContext.Current.Log.LogError($"Wrong {SessionIdKey} {id}: below 0, sessions count again from the first");
        return null;
    }

    private void StartNewSession()
    {
        var duration = (int)(long)Math.Truncate((_lastVisit - StatsTime.Read(LastVisitStartedKey)).TotalSeconds);
        _sendPrevSessionEnd?.Invoke(_lastVisit, duration);
        StatsTime.Store(LastVisitStartedKey, StatsTime.Now);
        // At the top of the range the number stays: a session id never goes out negative.
        _sessionId = Counters.Add(Math.Max(0, Prefs.GetInt(SessionIdKey)), 1);
        Prefs.SetInt(SessionIdKey, _sessionId);
        Flush();
        _sendNewSessionStart?.Invoke();
    }
}
