using System.Globalization;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using Newtonsoft.Json;

/// <summary>
/// Sends the game's statistics events and keeps those that fail under "notsendedevents",
/// marked offline and dated with the failure. Every successful send resends the newest kept
/// event, one at a time, until the queue is empty. There is no timer and no limit.
///
/// A resent event carries the project, version and environment it was made with; the rebuilt
/// raw event keeps those and the manager does not add its own (one value each on the wire).
/// </summary>
public class StatsEventSender
{
    public const string NotSendedEventsKey = "notsendedevents";

    private static readonly JsonSerializerSettings s_json = new() { Formatting = Formatting.None };

    private readonly EngineHttpConnection _httpSender;
    private readonly AnalyticsManager _analiticsManager;
    private bool _resending;

    public StatsEventSender(List<Action<IAnalyticsEvent>> commonEventParameters, IKelvoManager kelvoManager)
    {
        _httpSender = new EngineHttpConnection();
        var environment = AnalyticsConstants.GetEnvironmentByRuntimePlatform(ApplicationInfo.Platform);
        var holder = new EventRequiredParametersHolder(StaticConfigs.StatProjectId, environment, ApplicationInfo.Version);
        var backend = new BriskAnalyticsBackend(GameSettings.Current.StatsEventUrl, _httpSender);
        _analiticsManager = new AnalyticsManager(holder, backend, kelvoManager);
        foreach (var writer in commonEventParameters) _analiticsManager.CommonEventParameters.Add(writer);
        EngineContext.Current.Log.Log("Init StatsEventSender");
    }

    public void SendEvent(ValidatedAnalyticsEvent analyticsEvent)
    {
        analyticsEvent.AddStringParameter("user_status", "online", AnalyticsValidationRules.StringPostfixTypeLimit.Pd8);
        _analiticsManager.SendEvent(analyticsEvent)
            .Done(TryResendEvents)
            .Fail(_ =>
            {
                analyticsEvent.AddStringParameter("user_status", "offline", AnalyticsValidationRules.StringPostfixTypeLimit.Pd8, canOverride: true);
                analyticsEvent.SetEventDate(StatsTime.Now, canOverride: true);
                Keep(analyticsEvent);
            });
    }

    /// <summary>
    /// Sends the newest kept event; on success drops it and goes on with the next. Only one
    /// resend runs at a time, and a success drops the entry that was sent (by its place, since
    /// events kept meanwhile are only appended): several sends succeeding together, or a send
    /// failing while a resend is on its way, would otherwise send one entry twice and drop
    /// another unsent.
    /// </summary>
    public void TryResendEvents()
    {
        if (_resending) return;
        if (ReadQueue() is not { Events.Count: > 0 } queue) return;
        var index = queue.Events.Count - 1;
        var resend = new RawAnalitycsEvent("Resend");
        foreach (var entry in queue.Events[index].StatParamEntries ?? [])
            resend.AddEventParameter(entry.key ?? string.Empty, entry.date ?? string.Empty, entry.postfix ?? string.Empty, true);
        _resending = true;
        _analiticsManager.SendEvent(resend)
            .Done(() =>
            {
                _resending = false;
                var current = ReadQueue();
                if (current != null && index < current.Events.Count) current.Events.RemoveAt(index);
                if (current is { Events.Count: > 0 })
                {
                    WriteQueue(current);
                    TryResendEvents();
                }
                else
                {
                    Prefs.DeleteKey(NotSendedEventsKey);
                    Prefs.Save();
                }
            })
            .Fail(_ => _resending = false);
    }

    private static void Keep(IAnalyticsEvent analyticsEvent)
    {
        var entry = new StatEntry();
        foreach (var parameter in analyticsEvent.EventParameters.Values)
            entry.StatParamEntries.Add(new StatParamEntry { key = parameter.Key, date = ValueText(parameter.Value), postfix = parameter.Postfix });
        var queue = ReadQueue() ?? new SavedStatsEvents();
        queue.Events.Add(entry);
        WriteQueue(queue);
    }

    /// <summary>The kept queue, or none when absent. A damaged queue is logged and deleted rather than blocking every later send.</summary>
    private static SavedStatsEvents? ReadQueue()
    {
        if (!Prefs.HasKey(NotSendedEventsKey)) return null;
        var text = Prefs.GetString(NotSendedEventsKey);
        try
        {
            var queue = JsonConvert.DeserializeObject<SavedStatsEvents>(text, s_json);
            if (queue != null) queue.Events ??= [];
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

    private static void WriteQueue(SavedStatsEvents queue)
    {
        Prefs.SetString(NotSendedEventsKey, JsonConvert.SerializeObject(queue, s_json));
        Prefs.Save();
    }

    private static string ValueText(object value) => value switch
    {
        string s => s,
        bool b => b ? "1" : "0",
        Array array => JsonConvert.SerializeObject(array),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}

/// <summary>The kept events, oldest first.</summary>
public class SavedStatsEvents
{
    public List<StatEntry> Events = [];
}

/// <summary>Every parameter of one kept event, in the event's order.</summary>
public class StatEntry
{
    public List<StatParamEntry> StatParamEntries = [];
}

/// <summary>One kept parameter; <see cref="date"/> holds the value's text whatever its kind.</summary>
public class StatParamEntry
{
    public string? key;
    public string? date;
    public string? postfix;
}
