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
/// A resent event carries the project, version and environment it was made with; the rebuilt
/// raw event keeps those and the manager does not add its own (one value each on the wire). The
/// queue holds every value as text; a resend gives each back its JSON kind (numbers for the
/// integer postfixes and the integer fields without one, arrays for the array postfixes).
/// </summary>
public class StatsEventSender
{
    public const string NotSendedEventsKey = "notsendedevents";

    /// <summary>Key of the queue entry that holds the event's id; it is no parameter and never sent as one.</summary>
    public const string EventIdEntryKey = AnalyticsConstants.EventIdHeader;

    private static readonly JsonSerializerSettings s_json = new() { Formatting = Formatting.None };

    // Integer fields that carry no postfix on the wire.
    private static readonly HashSet<string> s_integerKeys = new(StringComparer.Ordinal)
    {
        AnalyticsConstants.VisitsKey, AnalyticsConstants.AgeKey, AnalyticsConstants.SexKey, AnalyticsConstants.SolvencyKey, AnalyticsConstants.LevelKey,
    };

    private readonly EngineHttpConnection _httpSender;
    private readonly AnalyticsManager _analiticsManager;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly JournalingBackend _backend;
    private bool _resending;

    public StatsEventSender(List<Action<IAnalyticsEvent>> commonEventParameters, IKelvoManager kelvoManager)
    {
        // Bounded, so a server that never answers cannot keep sends open for good; a timed-out event stays queued.
        _httpSender = new EngineHttpConnection(new HttpSettings(TimeSpan.FromSeconds(GameSettings.Current.StatsTimeoutSeconds)));
        var environment = AnalyticsConstants.GetEnvironmentByRuntimePlatform(ApplicationInfo.Platform);
        var holder = new EventRequiredParametersHolder(StaticConfigs.StatProjectId, environment, ApplicationInfo.Version);
        _backend = new JournalingBackend(new BriskAnalyticsBackend(GameSettings.Current.StatsEventUrl, _httpSender), Journal);
        _analiticsManager = new AnalyticsManager(holder, _backend, kelvoManager);
        foreach (var writer in commonEventParameters) _analiticsManager.CommonEventParameters.Add(writer);
        EngineContext.Current.Log.Log("Init StatsEventSender");
    }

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
            .Fail(_ =>
            {
                _inFlight.Remove(id);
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
        if (ReadQueue() is not { Events.Count: > 0 } queue) return;
        var entry = queue.Events.LastOrDefault(e => IdOf(e) is not { } known || !_inFlight.Contains(known));
        if (entry == null) return;
        if (IdOf(entry) is not { } id)
        {
            // Kept by an older build: give it its id before it goes out, so a repeat is known.
            id = NewEventId();
            entry.StatParamEntries.Add(new StatParamEntry { key = EventIdEntryKey, date = id, postfix = string.Empty });
            WriteQueue(queue);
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
            .Fail(_ =>
            {
                _resending = false;
                _inFlight.Remove(id);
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
    private static void Journal(IAnalyticsEvent analyticsEvent, bool flush)
    {
        if (analyticsEvent is not BaseAnalyticsEvent { EventId: { } id }) return;
        var queue = ReadQueue() ?? new SavedStatsEvents();
        if (queue.Events.Any(e => IdOf(e) == id)) return;
        queue.Events.Add(Entry(analyticsEvent, id));
        WriteQueue(queue, flush);
    }

    /// <summary>The server took the event: its entry goes.</summary>
    private static void Acknowledge(string id)
    {
        if (ReadQueue() is not { } queue) return;
        if (queue.Events.RemoveAll(e => IdOf(e) == id) == 0) return;
        if (queue.Events.Count > 0) WriteQueue(queue);
        else
        {
            Prefs.DeleteKey(NotSendedEventsKey);
            Prefs.Save();
        }
    }

    /// <summary>Keeps a failed event: its entry (written before the send) takes the event's values now, or it is appended.</summary>
    private static void Keep(BaseAnalyticsEvent analyticsEvent)
    {
        var id = analyticsEvent.EventId ?? NewEventId();
        var entry = Entry(analyticsEvent, id);
        var queue = ReadQueue() ?? new SavedStatsEvents();
        var at = queue.Events.FindIndex(e => IdOf(e) == id);
        if (at >= 0) queue.Events[at] = entry;
        else queue.Events.Add(entry);
        WriteQueue(queue);
    }

    private static StatEntry Entry(IAnalyticsEvent analyticsEvent, string id)
    {
        var entry = new StatEntry();
        foreach (var parameter in analyticsEvent.EventParameters.Values)
            entry.StatParamEntries.Add(new StatParamEntry { key = parameter.Key, date = ValueText(parameter.Value), postfix = parameter.Postfix });
        entry.StatParamEntries.Add(new StatParamEntry { key = EventIdEntryKey, date = id, postfix = string.Empty });
        return entry;
    }

    private static string? IdOf(StatEntry entry) => entry.StatParamEntries.LastOrDefault(p => p.key == EventIdEntryKey)?.date;

    /// <summary>The kept queue, or none when absent. A damaged queue is logged and deleted rather than blocking every later send.</summary>
    private static SavedStatsEvents? ReadQueue()
    {
        if (!Prefs.HasKey(NotSendedEventsKey)) return null;
        var text = Prefs.GetString(NotSendedEventsKey);
        try
        {
            var queue = JsonConvert.DeserializeObject<SavedStatsEvents>(text, s_json);
            if (queue != null)
            {
                queue.Events ??= [];
                queue.Events.RemoveAll(e => e == null);
                foreach (var e in queue.Events) e.StatParamEntries ??= [];
            }
            return queue;
        }
        catch (JsonException e)
        {
            EngineContext.Current.Log.LogError("Damaged stats queue dropped: " + e.Message);
            Prefs.DeleteKey(NotSendedEventsKey);
            Prefs.Save();
            return null;
        }
    }

    private static void WriteQueue(SavedStatsEvents queue, bool flush = true)
    {
        var text = JsonConvert.SerializeObject(queue, s_json);
        // The store refuses a value this large; the oldest entries give way rather than every new one being lost.
        var dropped = 0;
        while (System.Text.Encoding.UTF8.GetByteCount(text) > PrefsStore.MaxValueBytes && queue.Events.Count > 1)
        {
            var cut = Math.Max(1, queue.Events.Count / 10);
            queue.Events.RemoveRange(0, cut);
            dropped += cut;
            text = JsonConvert.SerializeObject(queue, s_json);
        }
        if (dropped > 0) EngineContext.Current.Log.LogError($"The stats queue outgrew the prefs store; its {dropped} oldest events were dropped.");
        Prefs.SetString(NotSendedEventsKey, text);
        if (flush) Prefs.Save();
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

/// <summary>
/// Hands each completed event to a journal before the inner backend sends it. While held, the
/// journal is told not to flush and the sends wait, in order, for <see cref="Unhold"/>.
/// </summary>
internal sealed class JournalingBackend(IAnalyticsBackend inner, Action<IAnalyticsEvent, bool> journal) : IAnalyticsBackend
{
    private List<Action>? _held;
    private int _holds;

    public bool Holding => _holds > 0;

    public void Hold()
    {
        _holds++;
        _held ??= new List<Action>();
    }

    /// <summary>Ends one hold; after the outermost, the sends that waited (to be started by the caller), else none.</summary>
    public List<Action>? Unhold()
    {
        if (_holds == 0 || --_holds > 0) return null;
        var held = _held;
        _held = null;
        return held;
    }

    public IBriskTask RegisterEvent(IAnalyticsEvent iEvent)
    {
        journal(iEvent, !Holding);
        if (!Holding) return inner.RegisterEvent(iEvent);
        var source = new BriskTaskCompletionSource();
        _held!.Add(() => inner.RegisterEvent(iEvent).Done(source.Resolve).Fail(source.SetError));
        return source.Task;
    }
}
