using System.Globalization;
using System.Text;
using Engine;
using Halvorn.GameCore.Logging;

namespace Fuzz;

/// <summary>
/// A log line read back into a record ("[time] [tag] [level] message"), on a device in New York
/// (a zone with daylight saving) with a Russian culture. The reader refuses with
/// <see cref="FormatException"/>; a record it reads must read back from its own line with the
/// same instant, tag and level (the line adds one line break to the message).
/// </summary>
public sealed class LogLineTarget : FuzzTarget, IDisposable
{
    private static readonly CultureInfo s_culture = CultureInfo.GetCultureInfo("ru-RU");
    private HeadlessHost? _host;

    public override string Name => "logline";

    public override string Reader => "Halvorn.GameCore.Logging.LogRecord(string line)";

    public override void Run(byte[] input)
    {
        _host ??= new HeadlessHost(zone: FuzzZones.NewYork);
        _host.Engine.MakeCurrent();
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = s_culture;
        try
        {
            LogRecord record;
            try
            {
                record = new LogRecord(Encoding.UTF8.GetString(input));
            }
            catch (FormatException)
            {
                return;
            }
            var line = record.ToString();
            LogRecord again;
            try
            {
                again = new LogRecord(line);
            }
            catch (FormatException e)
            {
                throw new FuzzFault($"a record's own line does not read back: {line}", e);
            }
            if (again.Time != record.Time)
                throw new FuzzFault($"a record's own line reads back at another time: {record.Time} -> {again.Time}; line {line}", id: "time");
            if (again.Tag != record.Tag || again.Level != record.Level || again.Message != record.Message + "\n")
                throw new FuzzFault($"a record's own line reads back with another tag, level or message; line {line}");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public void Dispose() => _host?.Dispose();
}

internal static class FuzzZones
{
    /// <summary>A zone with daylight saving: skipped and doubled wall times.</summary>
    public static TimeZoneInfo NewYork { get; } = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
}
