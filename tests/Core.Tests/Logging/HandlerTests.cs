/*
 * Checks three log handlers by their visible effects: a size-bounded ring of files, an in-memory
 * buffer with a size budget, and a bridge that carries messages between the engine's console and
 * LogManager. The file and memory tests call a handler of their own directly. The bridge tests go
 * through the shared LogManager.Instance, so they clear its handlers before and after and join the
 * "LogManager" collection, which keeps them from overlapping with other users of it. Tests that
 * compare or parse formatted times first enter a CultureScope, because the log line's date text
 * follows the current culture.
 */
using System.Text;
using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.Logging;

namespace Core.Tests.Logging;

public sealed class FileLogHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so file indexes and contents
    /// never carry over from one case to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("logs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private FileLogHandler Make(uint maxSize, uint count) => new(new FileLogHandler.Settings(_dir, "game", "HEAD", maxSize, count));

    private string Read(int i) => File.ReadAllText($"{_dir}/game_{i}.log", Encoding.UTF8);

    [Fact]
    public void SettingsTextAndMissingSettings()
    {
        Assert.Equal("FilePath: p; FileName: n; Header: h; MaxFileSize: 5; MaxFilesCount: 2",
            new FileLogHandler.Settings("p", "n", "h", 5, 2).ToString());
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new FileLogHandler(null!)).ParamName);
    }

    [Fact]
    public void WritesHeaderThenLinesInUtf8WithoutBom()
    {
        using var _ = new CultureScope("");
        var h = Make(10_000, 3);
        h.Init();
        h.Log("Tág", LogLevel.Info, "hello ü");
        var bytes = File.ReadAllBytes($"{_dir}/game_0.log");
        // 0xEF is the first byte of a UTF-8 byte order mark; the file must begin directly with the
        // header text.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("HEAD\n\n[", text);
        Assert.EndsWith("] [Tág] [Info] hello ü\n", text);
        // The header has to be cut off to test the record alone. The parser takes the rest of the
        // text as the message, so the line's closing newline stays in it.
        var rec = new LogRecord(text.Substring("HEAD\n\n".Length));
        Assert.Equal("hello ü\n", rec.Message);
    }

    [Fact]
    public void LineOverTheLimitGoesWholeToOldFileAndExactLimitDoesNotSwitch()
    {
        using var _ = new CultureScope("");
        // The invariant culture writes dates at a fixed width, so this sample has the same byte
        // count as the lines logged below. The limit is exactly two lines, and the header's six
        // bytes must not count towards it, or the second line would already switch files.
        var lineBytes = Encoding.UTF8.GetByteCount(LogRecord.ToLogLine(DateTime.Now, "T", LogLevel.Info, "0123456789"));
        var h = Make((uint)(lineBytes * 2), 3);
        h.Init();
        h.Log("T", LogLevel.Info, "0123456789");
        h.Log("T", LogLevel.Info, "0123456789");
        Assert.Single(h.GetLogFiles());
        h.Log("T", LogLevel.Info, "0123456789"); // past the limit: written, then a new file
        Assert.Equal(3, Read(0).Split('\n').Count(l => l.EndsWith("0123456789")));
        Assert.Equal("HEAD\n\n", Read(1));
    }

    [Fact]
    public void RingReusesOldestIndex()
    {
        // With a limit of one byte every line goes over it, so each Log call writes its line and
        // then switches.
        var h = Make(1, 2);
        h.Init();
        h.Log("T", LogLevel.Info, "a"); // 0 -> 1
        h.Log("T", LogLevel.Info, "b"); // 1 -> 0
        // "a" went into file 0 and "b" into file 1. The second switch wrapped round to file 0 and
        // wiped "a", leaving only a new header there.
        Assert.Contains("] b\n", Read(1));
        Assert.Equal("HEAD\n\n", Read(0));
        Assert.Equal(2, h.GetLogFiles().Length);
    }

    [Theory]
    [InlineData(1u, new[] { 0 })]
    [InlineData(0u, new[] { 0, 1, 2, 3 })]
    public void BoundOfOneRecreatesFileZeroAndBoundOfZeroOnlyGrows(uint count, int[] files)
    {
        // Three oversized lines cause three switches. A count of 1 keeps returning to index 0, so
        // only the header is left at the end; a count of 0 means no bound, so the lines land in
        // files 0 to 2 and file 3 holds just a header.
        var h = Make(1, count);
        h.Init();
        for (var i = 0; i < 3; i++) h.Log("T", LogLevel.Info, "line" + i);
        var names = h.GetLogFiles().Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(files.Select(i => $"game_{i}.log"), names);
        if (count == 1) Assert.Equal("HEAD\n\n", Read(0));
        else Assert.Contains("line1", Read(1));
    }

    [Fact]
    public void LogBeforeInitOrAfterUninitFailsAndInitStartsFresh()
    {
        var h = Make(10_000, 3);
        const string msg = "Uninited logHandler used. Call Init() before log anything";
        Assert.Equal(msg, Assert.Throws<InvalidOperationException>(() => h.Log("T", LogLevel.Info, "x")).Message);
        h.Init();
        h.Log("T", LogLevel.Info, "first run");
        h.Uninit();
        Assert.Equal(msg, Assert.Throws<InvalidOperationException>(() => h.Log("T", LogLevel.Info, "x")).Message);
        Assert.Contains("first run", Read(0));
        // A second Init goes back to index 0 and truncates it, so the text of the earlier run is
        // lost.
        h.Init();
        Assert.Equal("HEAD\n\n", Read(0));
    }

    [Fact]
    public void MissingDirectoryErrorReachesTheCaller()
    {
        // The constructor accepts a path that does not exist. The error comes only from Init,
        // which does not create the directory.
        var h = new FileLogHandler(new FileLogHandler.Settings(_dir + "/missing", "g", "H", 10, 2));
        Assert.Throws<DirectoryNotFoundException>(h.Init);
    }
}

public class MemoryLogHandlerTests
{
    [Fact]
    public void KeepsNewestRecordsWithinBudget()
    {
        // A record costs 16 plus two for each character of tag and message: 16 + 2 * (3 + 5) = 32.
        // Two fit into 70, three do not.
        var h = new MemoryLogHandler(70);
        h.Log("abc", LogLevel.Info, "hello"); // 32
        h.Log("abc", LogLevel.Info, "world"); // 64
        Assert.Equal(64, h.CurrentSize);
        h.Log("abc", LogLevel.Info, "third"); // 96 -> oldest dropped
        Assert.Equal(64, h.CurrentSize);
        Assert.Equal(new[] { "world", "third" }, h.LogRecords.Select(r => r.Message));
    }

    [Fact]
    public void ZeroBudgetAnnouncesThenDropsEveryRecord()
    {
        var h = new MemoryLogHandler(0);
        var seen = new List<string>();
        // The count inside the event is 1 both times: the new record is already in the list, and
        // the previous one was trimmed before its own Log call returned.
        h.OnLogReceived += r => seen.Add(r.Message + ":" + h.LogRecords.Count);
        h.Log("t", LogLevel.Info, "a");
        h.Log("t", LogLevel.Info, "b");
        Assert.Equal(new[] { "a:1", "b:1" }, seen);
        Assert.Empty(h.LogRecords);
        Assert.Equal(0, h.CurrentSize);
        Assert.Equal("", h.GetFullLogTxt());
    }

    [Fact]
    public void FullTextPutsAnEmptyLineAfterEachRecord()
    {
        using var _ = new CultureScope("");
        using var host = new HeadlessHost();
        var h = new MemoryLogHandler(1000);
        h.Log("A", LogLevel.Info, "one");
        h.Log("B", LogLevel.Error, "two");
        var lines = h.GetFullLogTxt().Split('\n');
        // Each record ends its own line and is followed by one more newline, so two records hold
        // four newlines and split into five pieces.
        Assert.Equal(5, lines.Length);
        Assert.EndsWith("[A] [Info] one", lines[0]);
        Assert.Equal("", lines[1]);
        Assert.EndsWith("[B] [Error] two", lines[2]);
        Assert.Equal(("", ""), (lines[3], lines[4]));
        Assert.Equal(Encoding.UTF8.GetBytes(h.GetFullLogTxt()), h.GetFullLog());
    }

    [Fact]
    public void RecordTimeIsTheClocksInstantWhateverTheClocksZone()
    {
        using var _ = new CultureScope("");
        // A zone no test machine runs in, so a time taken as the process's own would be off.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+5:45", new TimeSpan(5, 45, 0), "Test+5:45", "Test+5:45");
        // 22:30:15 UTC plus 5:45 is 04:15:15 on the next day, so a mistake in the zone would show
        // in the date as well as in the hour.
        var instant = new DateTimeOffset(2026, 3, 1, 22, 30, 15, TimeSpan.Zero);
        using var host = new HeadlessHost(instant, zone);
        var h = new MemoryLogHandler(1000);

        h.Log("T", LogLevel.Info, "m");

        var record = Assert.Single(h.LogRecords);
        Assert.Equal(instant.ToUnixTimeSeconds(), record.Time);
        // The line shows the device's wall time and reads back as the same instant.
        Assert.StartsWith("[" + new DateTime(2026, 3, 2, 4, 15, 15).ToString("G") + "] [T] [Info] m", record.ToString());
        Assert.Equal(record.Time, new LogRecord(record.ToString()).Time);
        Assert.Equal(record.Time, new LogRecord(LogRecord.ToLogLine(host.Engine.Clock.GetLocalNow().DateTime, "T", LogLevel.Info, "m")).Time);
    }

    [Fact]
    public void HandlerErrorComesAfterAppendAndBeforeBudget()
    {
        var h = new MemoryLogHandler(0);
        h.OnLogReceived += _ => throw new InvalidDataException();
        // Log appends, raises the event, and only then updates the size and trims. A throwing
        // subscriber therefore leaves the record listed while CurrentSize is still 0.
        Assert.Throws<InvalidDataException>(() => h.Log("t", LogLevel.Info, "a"));
        Assert.Single(h.LogRecords);
        Assert.Equal(0, h.CurrentSize);
    }
}

[Collection("LogManager")]
public sealed class EngineLogHandlerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Text, LogType Type)> _console = new();
    private readonly MemoryLogHandler _memory = new(100_000);
    /// <summary>
    /// Warning is the lowest level at which the bridge appends the stack trace to a console
    /// message.
    /// </summary>
    private readonly EngineLogHandler _bridge = new(LogLevel.Warning);

    public EngineLogHandlerTests()
    {
        LogManager.Instance.UregisterAll();
        _host.Engine.Log.MessageReceived += (t, _, type) => _console.Add((t, type));
        LogManager.Instance.RegisterLogHandler(_memory);
        LogManager.Instance.RegisterLogHandler(_bridge);
    }

    public void Dispose()
    {
        // Unregistering calls the bridge's Uninit, so this comes first, while the host is still
        // alive.
        LogManager.Instance.UregisterAll();
        _host.Dispose();
    }

    [Fact]
    public void ConsoleWarningEntersManagerWithStackAndIsNotEchoed()
    {
        // The message goes from the console through the bridge into the manager, which also hands
        // it back to the bridge. A second console entry would mean that the bridge had printed it
        // again.
        _host.Engine.Log.Write(LogType.Warning, "low fuel", "at Tank.Update");
        Assert.Single(_console);
        var rec = Assert.Single(_memory.LogRecords);
        Assert.Equal(("Engine", LogLevel.Warning, "low fuel\nat Tank.Update"), (rec.Tag, rec.Level, rec.Message));
    }

    [Fact]
    public void ConsoleInfoBelowStackLevelGetsNoStack()
    {
        _host.Engine.Log.Write(LogType.Log, "hello", "at Somewhere");
        var rec = Assert.Single(_memory.LogRecords);
        Assert.Equal(("Engine", LogLevel.Debug, "hello"), (rec.Tag, rec.Level, rec.Message));
        Assert.Single(_console);
    }

    /// <summary>
    /// Exception is printed as LogType.Error here, although LevelToType maps it to
    /// LogType.Exception.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, LogType.Log)]
    [InlineData(LogLevel.Debug, LogType.Log)]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Exception, LogType.Error)]
    public void ManagerMessageIsPrintedOnceAndNotReadBack(LogLevel level, LogType printedAs)
    {
        // Printing raises MessageReceived, which the bridge itself listens to. It has to ignore
        // its own output, or the memory handler would get "ping" twice.
        LogManager.Instance.Log("Net", level, "ping");
        var line = Assert.Single(_console);
        Assert.Equal(($"[{level}] [Net]: ping", printedAs), line);
        Assert.Single(_memory.LogRecords);
        // After printing the bridge listens again.
        _host.Engine.Log.Log("next");
        Assert.Equal(2, _memory.LogRecords.Count);
    }

    [Fact]
    public void UninitStopsListening()
    {
        // The memory handler stays registered, so an empty list shows that the bridge no longer
        // forwards.
        LogManager.Instance.UnregisterLogHandler(_bridge);
        _host.Engine.Log.Log("quiet");
        Assert.Empty(_memory.LogRecords);
    }

    /// <summary>
    /// Error and Assert share one level, and a number outside the enum gives Undefined instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, LogLevel.Error)]
    [InlineData(LogType.Assert, LogLevel.Error)]
    [InlineData(LogType.Warning, LogLevel.Warning)]
    [InlineData(LogType.Log, LogLevel.Debug)]
    [InlineData(LogType.Exception, LogLevel.Exception)]
    [InlineData((LogType)9, LogLevel.Undefined)]
    public void EachLogTypeMapsToItsLevel(LogType type, LogLevel level) => Assert.Equal(level, EngineLogHandler.TypeToLevel(type));

    /// <summary>
    /// The two mappings are not inverses: Info becomes Log, which TypeToLevel reads as Debug.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warning, LogType.Warning)]
    [InlineData(LogLevel.Error, LogType.Error)]
    [InlineData(LogLevel.Exception, LogType.Exception)]
    [InlineData(LogLevel.Undefined, LogType.Log)]
    [InlineData(LogLevel.Info, LogType.Log)]
    public void EachLevelMapsToItsLogType(LogLevel level, LogType type) => Assert.Equal(type, EngineLogHandler.LevelToType(level));
}
