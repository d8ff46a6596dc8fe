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
/// the console; so does a data folder that cannot be written (a read-only disk): the game plays
/// without saving. A store that is a link, not a regular file (a device, a pipe) or larger than
/// <see cref="MaxFileBytes"/> is not read but set aside like a damaged one, and no read takes more
/// than that limit. The temporary file is made anew for each save, never through a link left there. Nothing is written until <see cref="Save"/>. A save that fails removes its
/// temporary file and logs its error once; the same failure again is not repeated. Values are bounded
/// (<see cref="MaxValueBytes"/>): every save rewrites the whole file.
///
/// Changes of player state come often (a coin picked up mid-level). The store of an engine is one
/// of its frame systems: a change not saved yet is written behind, at most once every
/// <see cref="WriteInterval"/>, and at once when the application pauses or quits and when a scene
/// has loaded, so game code may leave the saving of ordinary changes to it, and a kill loses at
/// most the changes of that last interval. <see cref="Save"/> (<see cref="Prefs.Save"/>) still
/// writes at once, for what must not be lost (a purchase, a reward, the statistics queue). A store
/// made without an engine has no frames and writes only on <see cref="Save"/>.
///
/// A save in steady state allocates nothing but the file handle: the text is written by one reused
/// JSON writer into one reused buffer, and the folder is made only when the open finds it missing.
/// Saves run one at a time (the buffer is shared); a save that reads the values after another
/// writes its file after it too, so the newest values are the ones left on disk.
/// </summary>
public sealed class PrefsStore : IEngineSystem
{
    /// <summary>Least time between two writes behind; a <see cref="Save"/> writes whenever it is called.</summary>
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(1);

    /// <summary>File name of the store inside the data folder when the host gives no path.</summary>
    public const string DefaultFileName = "prefs.json";

    /// <summary>Largest text value, in UTF-8 bytes, the store takes; a larger one is refused before it is written.</summary>
    public const int MaxValueBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Largest store file: a larger one is not loaded but set aside as damaged, and a save that would
    /// write one is refused. Room for a few values at <see cref="MaxValueBytes"/> and their escaping.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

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
    private readonly bool _writesBehind;
    private long _lastWrite;
    private bool _wrote;

    /// <summary>
    /// The store of an engine, in its application data folder (<see cref="DefaultFileName"/>); it
    /// joins the engine's frames to write changes behind (see the class remarks).
    /// </summary>
    public PrefsStore(EngineContext engine)
        : this(Path.Combine(engine.GetService<ApplicationFacts>().PersistentDataPath, DefaultFileName), engine.Log, engine.Clock)
    {
        _writesBehind = true;
        engine.PauseChanged += _ => Save();
        engine.Quitting += Save;
        engine.Scenes.SceneLoaded += _ => Save();
    }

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

    /// <summary>True while a change has not been written (or its write failed).</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    FramePhase IEngineSystem.Phase => FramePhase.Contacts;

    // After the frame's game work, contacts included, so what a frame changed goes out together.
    int IEngineSystem.Order => int.MaxValue;

    void IEngineSystem.Step(EngineContext engine)
    {
        if (!_writesBehind || InMemoryOnly || !HasUnsavedChanges) return;
        if (_wrote && _clock.GetElapsedTime(Volatile.Read(ref _lastWrite)) < WriteInterval) return;
        Save();
    }

    /// <summary>Writes the store to disk now when it changed since the last save (see the class remarks).</summary>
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
            Volatile.Write(ref _lastWrite, _clock.GetTimestamp());
            _wrote = true;
            try
            {
                // A file the next start would refuse is not written; the values stay in memory for another try.
                if (_buffer.WrittenCount > MaxFileBytes)
                    throw new IOException($"the store would be {_buffer.WrittenCount} bytes, more than its limit of {MaxFileBytes}");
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

    private SafeFileHandle OpenTemp() => DataFiles.CreateNew(TempPath);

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
        LoadFile();
        if (!InMemoryOnly && Directory.Exists(_folder) && !DataFiles.CanWriteIn(_folder))
            KeepInMemory($"The data folder {_folder} cannot be written; this run plays without saving.");
    }

    private void LoadFile()
    {
        // A folder in the store's place is no store either, but it is left alone (saves fail and say so).
        if (!File.Exists(FilePath) && !DataFiles.IsLink(FilePath)) return;
        byte[] content;
        try
        {
            content = ReadBounded(out var refusal);
            if (refusal != null)
            {
                MoveAside(new FormatException(refusal));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"The prefs store {FilePath} could not be read ({e.Message}); it is left as it is and this run keeps its prefs in memory only.");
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

    private void KeepInMemory(string message)
    {
        InMemoryOnly = true;
        Tell(message);
    }

    /// <summary>An error the player should see: in the log, and on the console when the log does not print there.</summary>
    private void Tell(string message)
    {
        _log.LogError(message);
        if (!_log.PrintToConsole) Console.Error.WriteLine(message);
    }

    /// <summary>
    /// The store file's bytes, at most <see cref="MaxFileBytes"/> of them; a reason instead when it is
    /// no store to read: a link, anything but a regular file (a device or a pipe, which could give
    /// bytes without end or none ever), or larger than the limit. Those are told apart before the open,
    /// as a pipe's open waits for a writer: such files, like an empty one, report no length.
    /// </summary>
    private byte[] ReadBounded(out string? refusal)
    {
        refusal = null;
        var info = new FileInfo(FilePath);
        if (info.LinkTarget != null) refusal = $"it is a link to {info.LinkTarget}, not a file";
        else if (!info.Exists) refusal = "it is not a file";
        else if (info.Length == 0) refusal = "it is empty or not a regular file";
        else if (info.Length > MaxFileBytes) refusal = $"it is larger than the store's limit of {MaxFileBytes} bytes";
        if (refusal != null) return [];
        using var file = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Never more than the limit, whatever the file does after it was measured.
        var buffer = new byte[Math.Min(RandomAccess.GetLength(file), MaxFileBytes)];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    private void MoveAside(Exception reason)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Tell($"The prefs store {FilePath} could not be read ({reason.Message}); it was moved to {aside} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell($"The prefs store {FilePath} could not be read ({reason.Message}) nor moved aside ({e.Message}); the store starts empty.");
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
