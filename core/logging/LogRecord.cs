using System.Globalization;
using System.Text.RegularExpressions;
using Halvorn.GameCore.Utils;

namespace Halvorn.GameCore.Logging;

/// <summary>
/// One stored message and its line form "[time] [tag] [level] message\n". The time is written in
/// the device culture's general date-and-time form, as the device's wall time (the engine clock's
/// zone), which the parser reads back in that zone.
/// </summary>
public class LogRecord
{
    private const int _charSize = 2;
    private const int _intSize = 4;
    private const int _longSize = 8;

    private static readonly Regex _headerExpression = new(
        @"^\[(?<time>[^\]]+)\] \[(?<tag>[^\]]+)\] \[(?<level>[^\]]+)\] ", RegexOptions.Multiline | RegexOptions.Compiled);

    /// <summary>The record's time in whole seconds since 1970-01-01 UTC.</summary>
    public long Time;
    /// <summary>The tag the record was written under.</summary>
    public string Tag = string.Empty;
    /// <summary>The record's level.</summary>
    public LogLevel Level;
    /// <summary>The message text.</summary>
    public string Message = string.Empty;
    /// <summary>The record's weight in a memory budget: its texts at two bytes a character plus fixed fields.</summary>
    public int Size;

    /// <summary>An empty record, for readers that fill the fields.</summary>
    public LogRecord() { }

    /// <summary>
    /// A record of <paramref name="message"/> written at <paramref name="time"/> under <paramref name="tag"/> at <paramref name="level"/>.
    /// A time of unspecified kind is the device's wall time (the engine clock's zone), not the process's.
    /// </summary>
    public LogRecord(DateTime time, string tag, LogLevel level, string message)
    {
        Time = LocalClock.ToUtc(time).ToUnixTimestamp();
        Tag = tag ?? string.Empty;
        Level = level;
        Message = message ?? string.Empty;
        Size = _longSize + _charSize * (Message.Length + Tag.Length) + 2 * _intSize;
    }

    /// <summary>Reads a record back from its line; the message runs to the end of the text.</summary>
    public LogRecord(string logLine)
    {
        ArgumentNullException.ThrowIfNull(logLine);
        var match = _headerExpression.Match(logLine);
        if (!match.Success) throw new FormatException($"Can't parse log line: {logLine}");

        Time = ReadTime(match.Groups["time"].Value);

        Tag = match.Groups["tag"].Value;

        var levelText = match.Groups["level"].Value;
        try
        {
            Level = Enum.Parse<LogLevel>(levelText, ignoreCase: false);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            // A number too large for the enumeration is a bad level text like any other.
            throw new FormatException($"Can't parse {levelText} as LogLevel", e);
        }

        Message = logLine.Substring(match.Index + match.Length);
    }

    /// <summary>
    /// The Unix seconds of a line's time text. A time that the device's wall clock cannot show is refused
    /// like an unreadable one rather than clamped: the record's own line would show another time and read
    /// back as another instant. That covers instants beyond DateTime's range once the text's or the zone's
    /// offset is applied (year 1 and 9999) and, for a text with its own offset, the first pass of an hour the
    /// zone shows twice. Lines this class writes never hit either case.
    /// </summary>
    private static long ReadTime(string timeText)
    {
        DateTime utc;
        try
        {
            // DateTime's parser wraps an offset that takes year 1 below its range round to the same day, so
            // a text with its own offset takes its instant from the offset parser, which refuses that.
            var parsed = DateTime.Parse(timeText, CultureInfo.CurrentCulture, DateTimeStyles.AdjustToUniversal);
            if (parsed.Kind == DateTimeKind.Utc)
                utc = DateTimeOffset.Parse(timeText, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal).UtcDateTime;
            else if (!LocalClock.TryToUtc(parsed, out utc))
                throw new FormatException($"{timeText} lies beyond the range of dates in the device's time zone");
        }
        catch (FormatException e)
        {
            throw new FormatException($"Can't parse {timeText} as DateTime", e);
        }
        var time = utc.ToUnixTimestamp();
        var shown = DateTimeExtensions.FromUnixTimestamp(time);
        if (!LocalClock.TryToUtc(LocalClock.FromUtc(shown), out var back) || back != shown)
            throw new FormatException($"Can't parse {timeText} as DateTime",
                new FormatException($"{timeText} is an instant the device's wall clock cannot show"));
        return time;
    }

    /// <summary>The expression matching a line's "[time] [tag] [level] " head (multi-line, so it finds every record in a text).</summary>
    public static Regex HeaderExpression => _headerExpression;

    /// <summary>The line "[time] [tag] [level] message\n" with the time in the current culture's general form.</summary>
    public static string ToLogLine(DateTime date, string tag, LogLevel level, string message) =>
        string.Format(CultureInfo.CurrentCulture, "[{0}] [{1}] [{2}] {3}\n", date.ToString("G", CultureInfo.CurrentCulture), tag, level.ToString(), message);

    /// <summary>The seconds are shown as the device's wall time so that the parser, which reads that, gets them back.</summary>
    public static string ToLogLine(long unixSeconds, string tag, LogLevel level, string message) =>
        ToLogLine(LocalClock.FromUtc(DateTimeExtensions.FromUnixTimestamp(unixSeconds)), tag, level, message);

    /// <summary>The record's line.</summary>
    public override string ToString() => ToLogLine(Time, Tag, Level, Message);
}
