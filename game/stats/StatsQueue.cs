using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>
/// The kept statistics events under "notsendedevents" in one engine's prefs store, in the JSON of
/// <see cref="SavedStatsEvents"/>. Read once and held in memory, with each entry's text kept
/// beside it, so a change writes the stored value through without parsing it again or writing
/// every entry anew. Should anything else change the stored value (another build, a reset of the
/// prefs), it is read again before the next use. A value that does not read as a queue is logged
/// and deleted rather than blocking every later send. Each entry is read on its own: one that
/// cannot be sent as it stands (unreadable, a missing parameter or key, an event id that is not
/// plain visible ASCII, as a request header needs) is dropped with one logged error naming it,
/// and the others go on. <see cref="StatsEventSender"/> decides what goes in and out.
/// </summary>
public sealed class StatsQueue
{
    public const string Key = "notsendedevents";

    private static readonly JsonSerializerSettings s_json = new() { Formatting = Formatting.None };

    private readonly PrefsStore _prefs;
    private readonly EngineLog _log;
    private readonly List<StatEntry> _entries = new();
    private readonly List<string> _texts = new();
    private readonly List<string?> _ids = new();

    // The stored value as last read or written (the same string object while nobody else wrote it); null while absent.
    private string? _stored;
    private bool _loaded;

    private StatsQueue(EngineContext engine)
    {
        _prefs = engine.GetService<PrefsStore>();
        _log = engine.Log;
    }

    /// <summary>The engine's queue: one per engine, so every sender on it sees the same entries.</summary>
    public static StatsQueue For(EngineContext engine) => engine.GetService(e => new StatsQueue(e));

    /// <summary>Kept entries, oldest first.</summary>
    public int Count
    {
        get
        {
            Sync();
            return _entries.Count;
        }
    }

    /// <summary>The entry at <paramref name="index"/> (oldest first); its id is <see cref="IdAt"/>.</summary>
    public StatEntry this[int index]
    {
        get
        {
            Sync();
            return _entries[index];
        }
    }

    /// <summary>The id kept in the entry at <paramref name="index"/>, or none for an entry of an older build.</summary>
    public string? IdAt(int index)
    {
        Sync();
        return _ids[index];
    }

    public bool Contains(string id) => IndexOf(id) >= 0;

    /// <summary>Appends an entry (written through; flushed to disk unless <paramref name="flush"/> is off).</summary>
    public void Add(StatEntry entry, bool flush = true)
    {
        Sync();
        Append(entry);
        Write(flush);
    }

    /// <summary>The entry with the entry's id takes its place, or it is appended.</summary>
    public void Put(StatEntry entry)
    {
        var at = IndexOf(IdOf(entry));
        if (at < 0)
        {
            Add(entry);
            return;
        }
        _entries[at] = entry;
        _texts[at] = Text(entry);
        Write(flush: true);
    }

    /// <summary>The entry at <paramref name="index"/> changed in place (it was given its id): written through.</summary>
    public void Changed(int index)
    {
        Sync();
        _texts[index] = Text(_entries[index]);
        _ids[index] = IdOf(_entries[index]);
        Write(flush: true);
    }

    /// <summary>Removes every entry with this id; the stored value goes with the last entry.</summary>
    public void Remove(string id)
    {
        Sync();
        var removed = false;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_ids[i] != id) continue;
            RemoveAt(i);
            removed = true;
        }
        if (removed) WriteOrDelete();
    }

    /// <summary>Writes the entries through and flushes; the stored value goes with the last entry.</summary>
    private void WriteOrDelete()
    {
        if (_entries.Count > 0)
        {
            Write(flush: true);
            return;
        }
        _prefs.DeleteKey(Key);
        _prefs.Save();
        _stored = null;
    }

    /// <summary>The id an entry carries under <see cref="StatsEventSender.EventIdEntryKey"/> (the last such, if several).</summary>
    public static string? IdOf(StatEntry entry)
    {
        for (var i = entry.StatParamEntries.Count - 1; i >= 0; i--)
            if (entry.StatParamEntries[i].key == StatsEventSender.EventIdEntryKey) return entry.StatParamEntries[i].date;
        return null;
    }

    private int IndexOf(string? id)
    {
        Sync();
        return id == null ? -1 : _ids.IndexOf(id);
    }

    private void Append(StatEntry entry)
    {
        _entries.Add(entry);
        _texts.Add(Text(entry));
        _ids.Add(IdOf(entry));
    }

    private void RemoveAt(int index)
    {
        _entries.RemoveAt(index);
        _texts.RemoveAt(index);
        _ids.RemoveAt(index);
    }

    /// <summary>Reads the stored value unless it is still the one this queue last read or wrote.</summary>
    private void Sync()
    {
        var text = _prefs.HasKey(Key) ? _prefs.GetString(Key) : null;
        if (_loaded && ReferenceEquals(text, _stored)) return;
        _loaded = true;
        _stored = text;
        _entries.Clear();
        _texts.Clear();
        _ids.Clear();
        if (text == null) return;
        JArray? events;
        try
        {
            events = ReadEvents(text);
        }
        catch (JsonException e)
        {
            _log.LogError("Damaged stats queue dropped: " + e.Message);
            _prefs.DeleteKey(Key);
            _prefs.Save();
            _stored = null;
            return;
        }
        if (events == null) return;
        var serializer = JsonSerializer.Create(s_json);
        var dropped = false;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Type == JTokenType.Null) continue;
            string? problem;
            StatEntry? entry = null;
            try
            {
                entry = events[i].ToObject<StatEntry>(serializer);
                problem = entry == null ? "it is empty" : Unsendable(entry);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or InvalidOperationException)
            {
                problem = "it does not read as an entry (" + e.Message + ")";
            }
            if (problem == null)
            {
                Append(entry!);
                continue;
            }
            _log.LogError($"Stats queue entry {i + 1} of {events.Count}{Describe(entry)} dropped: {problem}.");
            dropped = true;
        }
        // Written back at once, so each damaged entry is told of once.
        if (dropped) WriteOrDelete();
    }

    /// <summary>The entries of a stored value (none for "null" or no list); a value that is no queue at all throws.</summary>
    private static JArray? ReadEvents(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        var root = JToken.ReadFrom(reader);
        if (reader.Read()) throw new JsonReaderException("Additional text found after the queue.");
        return root switch
        {
            { Type: JTokenType.Null } => null,
            JObject o => o["Events"] switch
            {
                null or { Type: JTokenType.Null } => null,
                JArray list => list,
                var other => throw new JsonSerializationException($"The queue's Events is {other.Type}, not a list."),
            },
            _ => throw new JsonSerializationException($"The queue is {root.Type}, not an object."),
        };
    }

    /// <summary>Why an entry cannot be sent as it stands, or none.</summary>
    private static string? Unsendable(StatEntry entry)
    {
        entry.StatParamEntries ??= [];
        foreach (var p in entry.StatParamEntries)
        {
            if (p == null) return "a parameter is null";
            if (string.IsNullOrEmpty(p.key)) return "a parameter has no key";
        }
        if (IdOf(entry) is { } id && !IsSendableId(id)) return $"its event id \"{id}\" is not plain visible ASCII";
        return null;
    }

    /// <summary>An id a request header carries as it is: 1 to 128 visible ASCII characters.</summary>
    private static bool IsSendableId(string id)
    {
        if (id.Length is 0 or > 128) return false;
        foreach (var c in id)
            if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>" (type T, id I)" as far as the entry tells them.</summary>
    internal static string Describe(StatEntry? entry)
    {
        if (entry?.StatParamEntries == null) return "";
        string? type = null, id = null;
        foreach (var p in entry.StatParamEntries)
        {
            if (p?.key == "type") type ??= p.date;
            if (p?.key == StatsEventSender.EventIdEntryKey) id = p.date;
        }
        var parts = new List<string>();
        if (type != null) parts.Add("type " + type);
        if (id != null) parts.Add("id " + id);
        return parts.Count == 0 ? "" : " (" + string.Join(", ", parts) + ")";
    }

    private void Write(bool flush)
    {
        var text = Compose();
        // The store refuses a value this large; the oldest entries give way rather than every new one being lost.
        var dropped = 0;
        while (System.Text.Encoding.UTF8.GetByteCount(text) > PrefsStore.MaxValueBytes && _entries.Count > 1)
        {
            var cut = Math.Max(1, _entries.Count / 10);
            for (var i = 0; i < cut; i++) RemoveAt(0);
            dropped += cut;
            text = Compose();
        }
        if (dropped > 0) _log.LogError($"The stats queue outgrew the prefs store; its {dropped} oldest events were dropped.");
        _prefs.SetString(Key, text);
        _stored = text;
        if (flush) _prefs.Save();
    }

    /// <summary>The whole value from the entries' kept texts, as serialising a <see cref="SavedStatsEvents"/> writes it.</summary>
    private string Compose() => "{\"Events\":[" + string.Join(',', _texts) + "]}";

    private static string Text(StatEntry entry) => JsonConvert.SerializeObject(entry, s_json);
}
