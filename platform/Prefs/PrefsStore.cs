using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent key/value preference store of one engine: text and 32-bit integer values
/// under text keys, kept in memory and written to one JSON file by <see cref="Save"/>.
///
/// File: <c>{"values":{"key":"text","other":42}}</c>; a JSON string is a text value, a JSON
/// number an integer value. A key holds one value of one kind; setting the other kind replaces it.
/// Saving writes a temporary file beside the store, flushes it to disk and renames it over the
/// store, so a crash leaves either the old or the new file whole. A store file that cannot be
/// read at start-up is renamed aside with a timestamp (never deleted), an error goes to the
/// engine log and the store starts empty. Nothing is written until <see cref="Save"/>.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>File name of the store inside the data folder when the host gives no path.</summary>
    public const string DefaultFileName = "prefs.json";

    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>The store of an engine, in its application data folder (<see cref="DefaultFileName"/>).</summary>
    public PrefsStore(EngineContext engine)
        : this(Path.Combine(engine.GetService<ApplicationFacts>().PersistentDataPath, DefaultFileName), engine.Log, engine.Clock) { }

    public PrefsStore(string path, EngineLog log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
    }

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the store to disk when it changed since the last save (see the class remarks).</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return;
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            _log.LogError($"Could not save the prefs store to {FilePath}: {e.Message}");
        }
    }

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        var values = new JsonObject();
        foreach (var (k, v) in _values)
            values[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["values"] = values });
    }

    private void Load()
    {
        // A temporary file is a save that never reached its rename: the store file is the truth.
        if (File.Exists(TempPath)) TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                       ?? throw new FormatException("the file is not a JSON object");
            if (root["values"] is not JsonObject values) throw new FormatException("\"values\" is missing");
            foreach (var (k, node) in values)
            {
                _values[k] = node?.GetValueKind() switch
                {
                    JsonValueKind.String => node.GetValue<string>(),
                    JsonValueKind.Number => node.GetValue<int>(),
                    _ => throw new FormatException($"key \"{k}\" holds neither a text nor an integer"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            MoveAside(e);
        }
    }

    private void MoveAside(Exception reason)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            _log.LogError($"The prefs store {FilePath} could not be read ({reason.Message}); it was moved to {aside} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"The prefs store {FilePath} could not be read ({reason.Message}) nor moved aside ({e.Message}); the store starts empty.");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
