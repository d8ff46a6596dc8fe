using System.Globalization;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using Newtonsoft.Json;

/// <summary>
/// Sends the game's statistics events so that none is lost and none is counted twice. Every
/// event gets a lasting id (sent in the X-Event-Id header; the server ignores a repeat) and is
/// written to the queue under "notsendedevents" just before it goes out; the server's
/// acknowledgement removes it. A send that fails leaves it there, marked offline and dated with
/// the failure, and an event still on its way when the game ends is found there at the next
/// start. Every successful send resends the newest kept event not already on its way, one at a
/// time, until the queue is empty. There is no timer.
///
/// A send or resend the server refuses for good (a 4xx other than 408 and 429: the event will
/// never be taken as it stands) drops the event with one logged error naming it, and the resends
/// go on, so it cannot stand for good in front of the older events. No answer, 5xx, 408 and 429
/// may pass later: those keep the event.
///
/// A resent event carries the project, version and environment it was made with; the rebuilt
/// raw event keeps those and the manager does not add its own (one value each on the wire). The
/// queue holds every value as text; a resend gives each back its JSON kind (numbers for the
/// integer postfixes and the integer fields without one, arrays for the array postfixes).
/// </summary>
public class StatsEventSender
{
    public const string NotSendedEventsKey = StatsQueue.Key;

    /// <summary>Key of the queue entry that holds the event's id; it is no parameter and never sent as one.</summary>
    public const string EventIdEntryKey = AnalyticsConstants.EventIdHeader;

    // Integer fields that carry no postfix on the wire.
    private static readonly HashSet<string> s_integerKeys = new(StringComparer.Ordinal)
    {
        AnalyticsConstants.VisitsKey, AnalyticsConstants.AgeKey, AnalyticsConstants.SexKey, AnalyticsConstants.SolvencyKey, AnalyticsConstants.LevelKey,
    };

    private readonly EngineHttpConnection _httpSender;
    private readonly AnswerRecordingConnection _answers;
    private readonly EngineLog _log;
    private readonly AnalyticsManager _analiticsManager;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly JournalingBackend _backend;
    private readonly StatsQueue _queue;
    private bool _resending;

    public StatsEventSender(List<Action<IAnalyticsEvent>> commonEventParameters, IKelvoManager kelvoManager)
    {
        // Bounded, so a server that never answers cannot keep sends open for good; a timed-out event stays queued.
        var engine = EngineContext.Current;
        var settings = GameSettings.For(engine);
        _queue = StatsQueue.For(engine);
        _log = engine.Log;
        _httpSender = new EngineHttpConnection(new HttpSettings(TimeSpan.FromSeconds(settings.StatsTimeoutSeconds)));
        var environment = AnalyticsConstants.GetEnvironmentByRuntimePlatform(ApplicationInfo.Platform);
        var holder = new EventRequiredParametersHolder(StaticConfigs.StatProjectId, environment, ApplicationInfo.Version);
        _answers = new AnswerRecordingConnection(_httpSender);
        _backend = new JournalingBackend(new BriskAnalyticsBackend(settings.StatsEventUrl, _answers), Journal);
        _analiticsManager = new AnalyticsManager(holder, _backend, kelvoManager);
        foreach (var writer in commonEventParameters) _analiticsManager.CommonEventParameters.Add(writer);
        engine.Log.Log("Init StatsEventSender");
    }

    /// <summary>Whether an event or a resend is on its way (held sends included).</summary>
    public bool Sending => _inFlight.Count > 0 || _resending;

    public void SendEvent(ValidatedAnalyticsEvent analyticsEvent)
    {
        analyticsEvent.AddStringParameter("user_status", "online", AnalyticsValidationRules.StringPostfixTypeLimit.Pd8);
        var id = analyticsEvent.EventId ??= NewEventId();
        _inFlight.Add(id);
        _analiticsManager.SendEvent(analyticsEvent)
            .Done(() =>
            {
                _inFlight.Remove(id);
                Acknowledge(id);
                TryResendEvents();
            })
            .Fail(error =>
            {
                _inFlight.Remove(id);
                if (DroppedIfRefused(id, error, () => Entry(analyticsEvent, id))) return;
                analyticsEvent.AddStringParameter("user_status", "offline", AnalyticsValidationRules.StringPostfixTypeLimit.Pd8, canOverride: true);
                analyticsEvent.SetEventDate(StatsTime.Now, canOverride: true);
                Keep(analyticsEvent);
            });
    }

    /// <summary>
    /// Sends the newest kept event that is not on its way already; on success drops it and goes on
    /// with the next. Only one resend runs at a time, and entries are found by their id, so events
    /// kept or acknowledged meanwhile never make one entry go out twice or another get dropped unsent.
    /// </summary>
    public void TryResendEvents()
    {
        if (_resending) return;
        var at = _queue.Count - 1;
        while (at >= 0 && _queue.IdAt(at) is { } known && _inFlight.Contains(known)) at--;
        if (at < 0) return;
        var entry = _queue[at];
        if (_queue.IdAt(at) is not { } id)
        {
            // Kept by an older build: give it its id before it goes out, so a repeat is known.
            id = NewEventId();
            entry.StatParamEntries.Add(new StatParamEntry { key = EventIdEntryKey, date = id, postfix = string.Empty });
            _queue.Changed(at);
        }
        var resend = new RawAnalitycsEvent("Resend") { EventId = id };
        foreach (var p in entry.StatParamEntries)
        {
            if (p.key == EventIdEntryKey) continue;
            var key = p.key ?? string.Empty;
            var postfix = p.postfix ?? string.Empty;
            resend.AddEventParameter(key, TypedValue(key, p.date ?? string.Empty, postfix), postfix, true);
        }
        _resending = true;
        _inFlight.Add(id);
        _analiticsManager.SendEvent(resend)
            .Done(() =>
            {
                _resending = false;
                _inFlight.Remove(id);
                Acknowledge(id);
                TryResendEvents();
            })
            .Fail(error =>
            {
                _resending = false;
                _inFlight.Remove(id);
                DroppedIfRefused(id, error, () => entry);
            });
    }

    /// <summary>
    /// Until the result is disposed, events are written to the queue but neither flushed nor sent, and
    /// <see cref="Flush"/> does nothing; disposing flushes the store once and sends them. A caller that
    /// changes stored state together with the events it sends (a session number and its session events)
    /// thereby commits both in one write: a kill can never leave one without the other.
    /// </summary>
    public IDisposable HoldSends()
    {
        _backend.Hold();
        return new Release(this);
    }

    /// <summary>Flushes the prefs store, unless <see cref="HoldSends"/> holds it for one write at its end.</summary>
    public void Flush()
    {
        if (!_backend.Holding) Prefs.Save();
    }

    private sealed class Release(StatsEventSender sender) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (sender._backend.Unhold() is not { } held) return;
            Prefs.Save();
            foreach (var start in held) start();
        }
    }

    private static string NewEventId() => Guid.NewGuid().ToString("N");

    /// <summary>Runs just before an event goes out, once the manager completed it: a new event is written to the queue first.</summary>
    private void Journal(IAnalyticsEvent analyticsEvent, bool flush)
    {
        if (analyticsEvent is not BaseAnalyticsEvent { EventId: { } id }) return;
        if (_queue.Contains(id)) return;
        _queue.Add(Entry(analyticsEvent, id), flush);
    }

    /// <summary>The server took the event: its entry goes.</summary>
    private void Acknowledge(string id) => _queue.Remove(id);

    /// <summary>
    /// When the server refused the event for good: its entry goes with one error naming it, and the
    /// resends go on (the server is there). Otherwise nothing, and false.
    /// </summary>
    private bool DroppedIfRefused(string id, Exception error, Func<StatEntry> entry)
    {
        var status = _answers.TakeAnswer(id);
        if (!AnswerRecordingConnection.IsRefusal(status)) return false;
        var reason = error;
        while (reason.InnerException != null) reason = reason.InnerException;
        _log.LogError($"Stats event{StatsQueue.Describe(entry())} refused by the server ({status}) and dropped: {reason.Message}");
        _queue.Remove(id);
        TryResendEvents();
        return true;
    }

    /// <summary>Keeps a failed event: its entry (written before the send) takes the event's values now, or it is appended.</summary>
    private void Keep(BaseAnalyticsEvent analyticsEvent) => _queue.Put(Entry(analyticsEvent, analyticsEvent.EventId ?? NewEventId()));

    private static StatEntry Entry(IAnalyticsEvent analyticsEvent, string id)
    {
        var entry = new StatEntry();
        foreach (var parameter in analyticsEvent.EventParameters.Values)
            entry.StatParamEntries.Add(new StatParamEntry { key = parameter.Key, date = ValueText(parameter.Value), postfix = parameter.Postfix });
        entry.StatParamEntries.Add(new StatParamEntry { key = EventIdEntryKey, date = id, postfix = string.Empty });
        return entry;
    }

    private static string ValueText(object value) => value switch
    {
        string s => s,
        bool b => b ? "1" : "0",
        Array array => JsonConvert.SerializeObject(array),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>A kept value's text back in the JSON kind it was first sent as; text when it does not read as that kind.</summary>
    private static object TypedValue(string key, string text, string postfix)
    {
        if (postfix.StartsWith("/arr", StringComparison.Ordinal))
        {
            try
            {
                if (JsonConvert.DeserializeObject(text) is Newtonsoft.Json.Linq.JArray array) return array.ToObject<object[]>()!;
            }
            catch (JsonException) { }
            return text;
        }
        var integer = postfix is "/ui8" or "/ui16" or "/ui32" or "/ui64" or "/i8" or "/i16" or "/i32" or "/i64"
                      || (postfix.Length == 0 && s_integerKeys.Contains(key));
        if (!integer) return text;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
        return text;
    }
}
