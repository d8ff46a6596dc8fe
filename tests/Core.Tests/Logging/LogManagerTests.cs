/*
 * Checks the logging pieces from the manager down to stored records and per-tag levels. The
 * manager hands each message, after an optional rewriter, to its handlers in turn; recording
 * handlers note what reached them and in which order. The manager is a single shared instance, so
 * its tests run in a non-parallel collection and clear it before and after themselves. Records are
 * checked by writing a line and reading it back under a chosen culture and time zone, and level
 * maps by saving and loading their JSON bytes.
 */
using System.Text;
using Engine;
using Core.Tests.Support;
using Halvorn.GameCore.Logging;
using Halvorn.GameCore.Serialization;

namespace Core.Tests.Logging;

/// <summary>Tests touching the one manager run one at a time.</summary>
[CollectionDefinition("LogManager", DisableParallelization = true)]
public class LogManagerCollection { }

/// <summary>
/// Turns the calls it receives into text, so one list shows both their content and their order.
/// </summary>
internal sealed class RecordingHandler : ILogHandler
{
    public readonly List<string> Calls = new();
    public Action? OnLog;
    public void Init() => Calls.Add("init");
    public void Uninit() => Calls.Add("uninit");
    public void Log(string tag, LogLevel logLevel, string message)
    {
        // Recorded before OnLog runs, so a handler that throws still shows the message it was
        // given.
        Calls.Add($"{tag}|{logLevel}|{message}");
        OnLog?.Invoke();
    }
}

/// <summary>
/// The tag is the class name up to "Logger" with GameCore in front, so this one logs as
/// GameCoreFoo.
/// </summary>
public sealed class FooLogger : GameCoreLogger<FooLogger> { }

/// <summary>
/// The name is cut where "Logger" begins, even in the middle: the tag is Net.
/// </summary>
public sealed class NetLoggerThing : Logger<NetLoggerThing> { }

/// <summary>
/// Without "Logger" in the name no tag can be formed, and logging through it raises
/// InvalidOperationException.
/// </summary>
public sealed class Plain : Logger<Plain> { }

[Collection("LogManager")]
public class LogManagerTests : IDisposable
{
    private readonly LogManager _m = LogManager.Instance;

    /// <summary>
    /// xUnit makes a new instance for each test, so this clears handlers that other code left in
    /// the shared manager.
    /// </summary>
    public LogManagerTests() => _m.UregisterAll();

    public void Dispose()
    {
        _m.UregisterAll();
        // A rewriter left in place would change the tags and messages that later tests compare.
        _m.LogResponsible = null;
    }

    [Fact]
    public void RegistrationIsOnceAndUnregistrationUninits()
    {
        // With no handler registered, a message is dropped without an error.
        _m.Log("t", LogLevel.Info, "nobody hears this");
        var h = new RecordingHandler();
        _m.RegisterLogHandler(h);
        // The second registration of the same handler is ignored: the list below has one init and
        // one message. Unregistering twice likewise gives a single uninit.
        _m.RegisterLogHandler(h);
        _m.Log("T", LogLevel.Debug, "m");
        Assert.Equal(1, _m.GetHandlerCount<RecordingHandler>());
        Assert.Same(h, _m.GetHandler<RecordingHandler>());
        _m.UnregisterLogHandler(h);
        _m.UnregisterLogHandler(h);
        _m.Log("T", LogLevel.Debug, "after");
        Assert.Equal(new[] { "init", "T|Debug|m", "uninit" }, h.Calls);
        Assert.Null(_m.GetHandler<RecordingHandler>());
        var memory = new MemoryLogHandler(100);
        _m.RegisterLogHandler(memory);
        // Lookup and count accept an interface, and match a handler that implements it.
        Assert.Same(memory, _m.GetHandler<ILogRecordsProvider>());
        Assert.Equal(1, _m.GetHandlerCount<ILogRecordsProvider>());
    }

    private sealed class Rewriter : ILogResponsible
    {
        public Log Log(string tag, LogLevel logLevel, string message) => new(false, "X" + tag, LogLevel.Error, message.ToUpperInvariant());
    }

    [Fact]
    public void ResponsibleRewritesAndHandlerErrorStopsTheWalk()
    {
        var a = new RecordingHandler { OnLog = () => throw new InvalidTimeZoneException("boom") };
        var b = new RecordingHandler();
        _m.RegisterLogHandler(a);
        _m.RegisterLogHandler(b);
        _m.LogResponsible = new Rewriter();
        // A handler's exception leaves Log with its own type and is not swallowed or wrapped.
        Assert.Throws<InvalidTimeZoneException>(() => _m.Log("t", LogLevel.Info, "hi"));
        // Calls[0] is the init, so the rewritten message is at index 1.
        Assert.Equal("Xt|Error|HI", a.Calls[1]);
        // Handlers are called in registration order, so b still has just its init when a throws.
        Assert.Single(b.Calls);
        _m.UregisterAll();
        Assert.Equal("uninit", b.Calls[^1]);
    }

    [Fact]
    public void HandlerChangingTheListDuringLogIsRefused()
    {
        var late = new RecordingHandler();
        var a = new RecordingHandler();
        // Registers another handler while the manager is still going through its list; the
        // resulting exception comes out of Log itself.
        a.OnLog = () => _m.RegisterLogHandler(late);
        _m.RegisterLogHandler(a);
        Assert.Throws<InvalidOperationException>(() => _m.Log("t", LogLevel.Info, "x"));
    }

    [Fact]
    public void LoggerTagsAndFormat()
    {
        var h = new RecordingHandler();
        _m.RegisterLogHandler(h);
        FooLogger.LogWarningFormat("{0}+{1}", 1, "b");
        NetLoggerThing.LogError("e");
        EngineLogger.LogException("x");
        Assert.Equal(new[] { "init", "GameCoreFoo|Warning|1+b", "Net|Error|e", "Engine|Exception|x" }, h.Calls);
        Assert.Throws<InvalidOperationException>(() => Plain.LogInfo("no tag"));
    }
}

public class LogRecordTests
{
    [Fact]
    public void SizeCountsCharsTwicePlusSixteen()
    {
        // Two bytes for each of the 3 + 5 characters, plus 16, gives 32.
        Assert.Equal(32, new LogRecord(DateTime.Now, "abc", LogLevel.Info, "hello").Size);
        var empty = new LogRecord();
        // An empty record has size 0, so the fixed 16 is not counted for it.
        Assert.Equal((0L, "", LogLevel.Undefined, "", 0), (empty.Time, empty.Tag, empty.Level, empty.Message, empty.Size));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("")]
    public void LineRoundTripInTheDeviceCulture(string culture)
    {
        // The time is written and read in the current culture, so both directions must happen
        // inside one scope.
        using var _ = new CultureScope(culture);
        var when = new DateTime(2025, 11, 3, 17, 4, 5, DateTimeKind.Local);
        var rec = new LogRecord(when, "Net", LogLevel.Warning, "two\nlines");
        var line = rec.ToString();
        Assert.EndsWith("] [Net] [Warning] two\nlines\n", line);
        var back = new LogRecord(line);
        Assert.Equal(rec.Time, back.Time);
        Assert.Equal("Net", back.Tag);
        Assert.Equal(LogLevel.Warning, back.Level);
        // ToString ends the line with a newline, and parsing keeps it as part of the message, so
        // the text that comes back is one character longer.
        Assert.Equal("two\nlines\n", back.Message);
        // A parsed record does not work out its size.
        Assert.Equal(0, back.Size);
    }

    [Fact]
    public void HeaderMaySitOnALaterLine()
    {
        using var _ = new CultureScope("");
        // The text before the header is thrown away, and a level may be given as its number: 3 is
        // Warning.
        var back = new LogRecord("noise\n[" + new DateTime(2020, 1, 2, 3, 4, 5).ToString("G") + "] [T] [3] msg");
        Assert.Equal(LogLevel.Warning, back.Level);
        Assert.Equal("msg", back.Message);
    }

    /// <summary>
    /// The message quotes the part that could not be read, or the whole text when no header is
    /// found. 99999999999 is numeric but too large for an int, so it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("no header here\nnor here", "Can't parse log line: no header here\nnor here")]
    [InlineData("[01/02/2020 03:04:05] [T] [Verbose] m", "Can't parse Verbose as LogLevel")]
    [InlineData("[not a date] [T] [Info] m", "Can't parse not a date as DateTime")]
    [InlineData("[01/02/2020 03:04:05] [T] [99999999999] m", "Can't parse 99999999999 as LogLevel")]
    public void ParseFailures(string line, string message)
    {
        using var _ = new CultureScope("");
        var ex = Assert.Throws<FormatException>(() => new LogRecord(line));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Unix seconds of the first and last whole second a DateTime can hold, in UTC; the rows below
    /// are offsets from them.
    /// </summary>
    private const long YearOne = -62135596800;
    private const long EndOf9999 = 253402300799;

    /// <summary>
    /// Times at the ends of the calendar and in the hour shown twice, on a New York device (whose
    /// clock shows year 1 only from 04:57 UTC on): a time is read only when the record's own line
    /// shows it and reads back as the same instant; otherwise it is refused like an unreadable one.
    /// </summary>
    [Theory]
    [InlineData("01.01.0001 00:00-1:00", null)]
    [InlineData("01.01.0001 00:00+1:00", null)]
    [InlineData("01.01.0001 10:00:00+1:00", YearOne + 9 * 3600)]
    [InlineData("01.01.0001 0:00:00", YearOne + 4 * 3600 + 57 * 60)]
    [InlineData("31.12.9999 23:59:59-1:00", null)]
    [InlineData("31.12.9999 23:59:59+1:00", EndOf9999 - 3600)]
    [InlineData("31.12.9999 23:59:59", null)]
    [InlineData("31.12.9999 18:59:59", EndOf9999)]
    [InlineData("01.11.2026 1:30:00-4:00", null)]
    [InlineData("01.11.2026 1:30:00-5:00", 1793514600L)]
    public void TimeIsReadOnlyWhenItsOwnLineReadsItBack(string time, long? expected)
    {
        // Russian dates put the day first, so 01.11.2026 is 1 November.
        using var _ = new CultureScope("ru-RU");
        // Fixes the device zone, so the results do not depend on the machine. On 1 November 2026
        // New York shows 1:30 twice. At -5:00 it is 06:30 UTC, 1793514600, which a bare 1:30:00
        // reads back as. At -4:00 it is 05:30 UTC, whose own line would read back an hour later,
        // so it is refused.
        using var host = new HeadlessHost(zone: TimeZoneInfo.FindSystemTimeZoneById("America/New_York"));
        var line = "[" + time + "] [a] [Error] x";
        if (expected is null)
        {
            var ex = Assert.Throws<FormatException>(() => new LogRecord(line));
            Assert.Equal($"Can't parse {time} as DateTime", ex.Message);
            Assert.NotNull(ex.InnerException);
            return;
        }
        var record = new LogRecord(line);
        Assert.Equal(expected, record.Time);
        // The accepted time must survive being written by the record and read again.
        Assert.Equal(record.Time, new LogRecord(record.ToString()).Time);
    }
}

public class LogLevelsProviderTests
{
    [Fact]
    public void DefaultsTextAndRoundTrip()
    {
        var p = new SerializableLogLevelsProvider();
        Assert.Equal(LogLevel.Info, p.GetLogLevel("Net"));
        Assert.False(p.HasLogLevel("Net"));
        // Asking for an unknown tag answered Info but stored nothing, so the text is still empty.
        Assert.Equal("", p.ToString());
        p.SetLogLevel("Net", LogLevel.Error);
        // The tag is padded on the left to 30 characters and the level to 10: 27 + 3 and 5 + 5.
        Assert.Equal("TAG: " + new string(' ', 27) + "Net, LEVEL: " + new string(' ', 5) + "Error\n", p.ToString());
        p.SetLogLevel("Ui", LogLevel.Debug);

        var copy = new SerializableLogLevelsProvider();
        copy.SetData(p.GetData());
        Assert.Equal(new[] { "Net", "Ui" }, copy.GetTags());
        Assert.Equal(LogLevel.Debug, copy.GetLogLevel("Ui"));
        // Levels are saved as numbers, Error as 4 and Debug as 1. Carriage returns are removed
        // because the line ending may differ by platform.
        Assert.Equal("{\n  \"Net\": 4,\n  \"Ui\": 1\n}", Encoding.UTF8.GetString(p.GetData()).Replace("\r", ""));
    }

    [Fact]
    public void SetDataNullEmptiesAndFailureKeepsOldMap()
    {
        var p = new SerializableLogLevelsProvider();
        p.SetLogLevel("A", LogLevel.Warning);
        var ex = Assert.Throws<SerializationException>(() => p.SetData(Encoding.UTF8.GetBytes("{ broken")));
        Assert.Equal("Deserialization failed", ex.Message);
        Assert.NotNull(ex.InnerException);
        // Reading failed before the stored map was touched, so the earlier tag is still there.
        Assert.True(p.HasLogLevel("A"));
        // Both forms of a level are read, the number 4 and the name "Debug".
        p.SetData(Encoding.UTF8.GetBytes("{\"B\": 4, \"C\": \"Debug\"}"));
        Assert.Equal((LogLevel.Error, LogLevel.Debug), (p.GetLogLevel("B"), p.GetLogLevel("C")));
        // The JSON literal null is valid input that clears the map, unlike broken text, which
        // raises.
        p.SetData(Encoding.UTF8.GetBytes("null"));
        Assert.Empty(p.GetTags());
    }
}
