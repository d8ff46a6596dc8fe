// Uses the core library's tasks, expression parser, analytics manager and log manager on a plain
// engine loop, with nothing of the game. Usage: Consumer STATS_URL LOGS_URL
// (the statistics endpoint, e.g. http://127.0.0.1:5080/event, and the log collector's /addlog).
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Logging;
using Halvorn.GameCore.Network;
using Halvorn.GameCore.Utils;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Consumer STATS_URL LOGS_URL");
    return 2;
}

// One engine on the system clock: its dispatcher polls the delays, its web requests carry the events.
var engine = new EngineContext();
engine.MakeCurrent();

// Keeps up to 64 KiB of records; the sample writes three.
var memory = new MemoryLogHandler(64 * 1024);
LogManager.Instance.RegisterLogHandler(memory);
LogManager.Instance.RegisterLogHandler(new ConsoleLogHandler());

var connection = new EngineHttpConnection();
var kelvo = new KelvoManagerV2(new KelvoConfig(args[1], "consumersample"), connection);
var analytics = new AnalyticsManager(
    new EventRequiredParametersHolder("consumersample", "Desktop", "1.0.0"),
    new BriskAnalyticsBackend(args[0], connection),
    kelvo);

var run = Run(analytics);
var limit = DateTime.UtcNow.AddSeconds(30);
while (run.Status == BriskTaskStatus.Pending && DateTime.UtcNow < limit)
{
    engine.Step(TimeSpan.FromMilliseconds(10));
    Thread.Sleep(10);
}

if (run.Status != BriskTaskStatus.Resolved)
{
    Console.Error.WriteLine("sample failed: " + (run.Error?.ToString() ?? "timed out"));
    return 1;
}
Console.WriteLine("log records: " + memory.LogRecords.Count);
Console.WriteLine("sample: ok");
return 0;

static async IBriskTask Run(AnalyticsManager analytics)
{
    var started = DateTime.UtcNow;
    await BriskTasksUtilitys.Delay(200);
    var waited = DateTime.UtcNow - started;
    if (waited < TimeSpan.FromMilliseconds(200)) throw new InvalidOperationException($"The delay ended after {waited.TotalMilliseconds:0} ms.");
    SampleLogger.LogInfo("delay: 200 ms passed");

    var expression = Expression.Parse("2 * (3 + 4) - 10 / 4");
    SampleLogger.LogInfoFormat("expression: {0} = {1}", expression, expression.Value);

    var e = new ValidatedAnalyticsEvent("sample_run");
    e.AddIntParameter("answer", (int)expression.Value, IntPostfixTypeLimit.ui8);
    await analytics.SendEvent(e);
    SampleLogger.LogInfo("analytics: event accepted");
}

/// <summary>Writes through the log manager under the tag "Sample".</summary>
sealed class SampleLogger : Logger<SampleLogger>;

/// <summary>Prints each record to standard output, in the library's line format.</summary>
sealed class ConsoleLogHandler : ILogHandler
{
    public void Init() { }

    public void Uninit() { }

    public void Log(string tag, LogLevel logLevel, string message) =>
        Console.Write(new LogRecord(DateTime.UtcNow, tag, logLevel, message).ToString());
}
