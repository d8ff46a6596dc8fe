using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The persistent key/value preference store of one engine: text and 32-bit integer values
/// under text keys, kept in memory and written to one JSON file by <see cref="Save"/>.
///
/// File: <c>{"values":{"key":"text","other":42}}</c>; a JSON string is a text value, a JSON
/// number an integer value. A key holds one value of one kind; setting the other kind replaces it.
/// Saving writes a temporary file beside the store, flushes it to disk and renames it over the
/// store, so a crash leaves either the old or the new file whole. A store file whose content
/// does not load as a store, whatever is wrong with it, is renamed aside with a timestamp (never
/// deleted), an error goes to the engine log and the store starts empty. A file that exists but
/// cannot be read (permissions, I/O errors) is not damaged: it is left exactly as it is and the
/// store runs in memory for this run (<see cref="InMemoryOnly"/>), said once in the log and on
/// the console. Nothing is written until <see cref="Save"/>. A save that fails removes its
/// temporary file and logs its error once; the same failure again is not repeated. Values are bounded
/// (<see cref="MaxValueBytes"/>): every save rewrites the whole file.
///
/// Saves come with every change of player state (a coin picked up mid-level), so a save in
/// steady state allocates nothing but the file handle: the text is written by one reused JSON
/// writer into one reused buffer, and the folder is made only when the open finds it missing.
/// Saves run one at a time (the buffer is shared); a save that reads the values after another
/// writes its file after it too, so the newest values are the ones left on disk.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>File name of the store inside the data folder when the host gives no path.</summary>
    public const string DefaultFileName = "prefs.json";

    /// <summary>Largest text value, in UTF-8 bytes, the store takes; a larger one is refused before it is written.</summary>
    public const int MaxValueBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    // Taken before _gate, never inside it.
    private readonly object _saveGate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private readonly Utf8JsonWriter _writer;
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private string? _lastSaveError;

    /// <summary>The store of an engine, in its application data folder (<see cref="DefaultFileName"/>).</summary>
    public PrefsStore(string path, EngineLog log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        TempPath = FilePath + ".tmp";
        _folder = Path.GetDirectoryName(FilePath)!;
        // Compact and with the default escaping: the bytes SerializeToUtf8Bytes writes for the same values.
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true });
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
    }

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>True when the file could not be read at start-up: saves keep to memory and the file stays as it was.</summary>
    public bool InMemoryOnly { get; private set; }

    private string TempPath { get; }

    private readonly string _folder;

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <exception cref="PrefsValueTooLargeException">The value is over <see cref="MaxValueBytes"/>; the store is unchanged.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // Cheap bound first: a UTF-8 byte is at most three per UTF-16 unit.
        if (value.Length > MaxValueBytes / 3 && System.Text.Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
            throw new PrefsValueTooLargeException(key, MaxValueBytes);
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
        string? error = null;
        lock (_saveGate)
        {
            lock (_gate)
            {
                if (!_dirty || InMemoryOnly) return;
                Serialize();
                _dirty = false;
            }
            try
            {
                WriteFile(_buffer.WrittenSpan);
                lock (_gate) _lastSaveError = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(TempPath);
                // Saves come often; the same failure again says nothing new (a save that works in between does).
                var message = $"Could not save the prefs store to {FilePath}: {e.Message}";
                lock (_gate)
                {
                    _dirty = true;
                    if (message != _lastSaveError) error = _lastSaveError = message;
                }
            }
        }
        // Outside the gates: whoever listens to the log may save in turn.
        if (error != null) _log.LogError(error);
    }

    private void WriteFile(ReadOnlySpan<byte> bytes)
    {
        SafeFileHandle file;
        try
        {
            file = OpenTemp();
        }
        catch (DirectoryNotFoundException)
        {
            // The data folder is made on the first save, and again if it went away since.
            Directory.CreateDirectory(_folder);
            file = OpenTemp();
        }
        using (file)
        {
            RandomAccess.Write(file, bytes, 0);
            RandomAccess.FlushToDisk(file);
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    private SafeFileHandle OpenTemp() => File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Writes <c>{"values":{...}}</c> into the reused buffer, as SerializeToUtf8Bytes would write the same JsonObject.</summary>
    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset();
        _writer.WriteStartObject();
        _writer.WriteStartObject("values");
        foreach (var (k, v) in _values)
        {
            if (v is int i) _writer.WriteNumber(k, i);
            else _writer.WriteString(k, (string)v);
        }
        _writer.WriteEndObject();
        _writer.WriteEndObject();
        _writer.Flush();
    }

    private void Load()
    {
        // A temporary file is a save that never reached its rename: the store file is the truth.
        if (File.Exists(TempPath)) TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        byte[] content;
        try
        {
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            var message = $"The prefs store {FilePath} could not be read ({e.Message}); it is left as it is and this run keeps its prefs in memory only.";
            _log.LogError(message);
            if (!_log.PrintToConsole) Console.Error.WriteLine(message);
            return;
        }
        try
        {
            var root = JsonNode.Parse(content) as JsonObject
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
        catch (Exception e)
        {
            // Whatever the parser raises (a duplicate key is an ArgumentException), the file is no store.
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

/// <summary>A value refused by the prefs store because it is larger than the store is meant for.</summary>
public sealed class PrefsValueTooLargeException(string key, int limit)
    : ArgumentException($"The value for prefs key \"{key}\" is larger than {limit} bytes; it was not stored.");
