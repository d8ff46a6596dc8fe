using System.Globalization;
using System.Text;

namespace Halvorn.GameCore.Logging;

/// <summary>
/// Writes log lines to a ring of files "{FilesPath}/{FileName}_{i}.log" (UTF-8 without byte-order
/// mark). A line that takes the current file past <see cref="Settings.MaxFileSize"/> is written in
/// full to that file before the next one is started, so no line is lost or split by a switch.
/// </summary>
public class FileLogHandler : ILogHandler
{
    /// <summary>Where the files go, how they are named, and how large and how many they may grow.</summary>
    public class Settings
    {
        /// <summary>The folder of the files.</summary>
        public string FilesPath;
        /// <summary>The name the files share; the ring index and ".log" follow it.</summary>
        public string FileName;
        /// <summary>Text written at the top of each new file, followed by an empty line.</summary>
        public string Header;
        /// <summary>Bytes after which the next file is started.</summary>
        public uint MaxFileSize;
        /// <summary>Number of files in the ring.</summary>
        public uint MaxFilesCount;

        /// <summary>Settings with every value given.</summary>
        public Settings(string filesPath, string fileName, string header, uint maxFileSize, uint maxFilesCount)
        {
            FilesPath = filesPath;
            FileName = fileName;
            Header = header;
            MaxFileSize = maxFileSize;
            MaxFilesCount = maxFilesCount;
        }

        /// <summary>All the settings in one line, for diagnostics.</summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "FilePath: {0}; FileName: {1}; Header: {2}; MaxFileSize: {3}; MaxFilesCount: {4}",
            FilesPath, FileName, Header, MaxFileSize, MaxFilesCount);
    }

    private static readonly Encoding s_utf8 = new UTF8Encoding(false);

    private long _sumLength;
    private int _currentFileIndex = -1;
    private readonly Settings _settings;

    /// <summary>A handler for <paramref name="settings"/>; nothing is written until <see cref="Init"/>.</summary>
    public FileLogHandler(Settings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>Starts a fresh file 0 (an old file 0 is replaced).</summary>
    public virtual void Init() => SwitchFile();

    /// <summary>Forgets the current file; the next message needs another <see cref="Init"/>.</summary>
    public virtual void Uninit()
    {
        _sumLength = 0;
        _currentFileIndex = -1;
    }

    /// <summary>
    /// Appends the record's line to the current file and moves to the next file once the size is passed;
    /// raises an invalid-operation error before <see cref="Init"/>.
    /// </summary>
    public virtual void Log(string tag, LogLevel logLevel, string message)
    {
        if (_currentFileIndex == -1) throw new InvalidOperationException("Uninited logHandler used. Call Init() before log anything");
        var line = LogRecord.ToLogLine(LocalClock.Now, tag, logLevel, message);
        File.AppendAllText(FilePath(_currentFileIndex), line, s_utf8);
        _sumLength += s_utf8.GetByteCount(line);
        if (_sumLength > _settings.MaxFileSize) SwitchFile();
    }

    /// <summary>The handler's files in directory-listing order.</summary>
    public string[] GetLogFiles() => Directory.GetFiles(_settings.FilesPath, _settings.FileName + "_*.log");

    /// <summary>
    /// The ring bound is unsigned: with <see cref="Settings.MaxFilesCount"/> 0 it wraps, so the
    /// index only grows; with 1 every switch recreates file 0.
    /// </summary>
    protected void SwitchFile()
    {
        var next = unchecked((uint)_currentFileIndex < _settings.MaxFilesCount - 1u) ? _currentFileIndex + 1 : 0;
        var path = FilePath(next);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, _settings.Header + "\n\n", s_utf8);
        _sumLength = 0;
        _currentFileIndex = next;
    }

    private string FilePath(int index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.log", _settings.FilesPath, _settings.FileName, index);
}

/// <summary>The device's clock and time zone: the running engine's when there is one, else the process's.</summary>
internal static class LocalClock
{
    /// <summary>The device's local date and time (unspecified kind, in <see cref="Zone"/>).</summary>
    public static DateTime Now => Engine.EngineContext.CurrentOrNull?.Clock.GetLocalNow().DateTime ?? DateTime.Now;

    /// <summary>The current instant.</summary>
    public static DateTime UtcNow => Engine.EngineContext.CurrentOrNull?.Clock.GetUtcNow().UtcDateTime ?? DateTime.UtcNow;

    public static TimeZoneInfo Zone => Engine.EngineContext.CurrentOrNull?.Clock.LocalTimeZone ?? TimeZoneInfo.Local;

    /// <summary>
    /// The instant of <paramref name="date"/>: a UTC or process-local date-time is what it says; one of
    /// unspecified kind is a wall time of the device's zone (a wall time the zone skips takes its base offset,
    /// one the zone shows twice its standard offset). An instant beyond DateTime's range gives the nearer end.
    /// </summary>
    public static DateTime ToUtc(DateTime date)
    {
        TryToUtc(date, out var utc);
        return utc;
    }

    /// <summary>As <see cref="ToUtc"/>, but false when the wall time's instant lies beyond DateTime's range.</summary>
    public static bool TryToUtc(DateTime date, out DateTime utc)
    {
        if (date.Kind != DateTimeKind.Unspecified)
        {
            utc = date.ToUniversalTime();
            return true;
        }
        var zone = Zone;
        var offset = zone.IsInvalidTime(date) ? zone.BaseUtcOffset : zone.GetUtcOffset(date);
        var ticks = date.Ticks - offset.Ticks;
        utc = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        return ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
    }

    /// <summary>The device's wall time at the UTC instant <paramref name="utc"/>.</summary>
    public static DateTime FromUtc(DateTime utc) => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, Zone), DateTimeKind.Unspecified);
}
