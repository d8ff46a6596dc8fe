using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A message written to the engine log.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's own log: information, warning, error and exception messages, each printed
/// to the console (when enabled) and raised through <see cref="MessageReceived"/> on the
/// thread that wrote it. A listener that throws is reported on the error console and does not
/// stop the other listeners nor the code that wrote the message.
/// </summary>
public sealed class EngineLog
{
    /// <summary>How many start-up warnings, errors and exceptions the log keeps for <see cref="TakeStartupBacklog"/>: the first ones.</summary>
    public const int StartupBacklogLimit = 100;

    private readonly object _gate = new();
    private List<LogEntry>? _backlog = new();

    /// <summary>One message as it was written, with the writing thread.</summary>
    public readonly record struct LogEntry(string Message, string StackTrace, LogType Type, int ThreadId);

    /// <summary>
    /// The warnings, errors and exceptions written since the log was made (the first
    /// <see cref="StartupBacklogLimit"/>), for a listener that joins once start-up is under way; from
    /// the first call on nothing more is kept and later calls give nothing.
    /// </summary>
    public IReadOnlyList<LogEntry> TakeStartupBacklog()
    {
        lock (_gate)
        {
            var taken = _backlog ?? [];
            _backlog = null;
            return taken;
        }
    }

    /// <summary>Raised for every message, with its text, stack trace and type.</summary>
    public event LogMessageHandler? MessageReceived;

    /// <summary>Print messages to standard output/error. Tests usually turn this off.</summary>
    public bool PrintToConsole { get; set; } = true;

    /// <summary>Where information messages are printed; standard output when none.</summary>
    public TextWriter? Output { get; set; }

    /// <summary>Where warnings, errors and exceptions are printed; standard error when none.</summary>
    public TextWriter? ErrorOutput { get; set; }

    // Not inlined, so the captured stack starts at the caller whatever the JIT does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", CaptureStack());
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", CaptureStack());
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CaptureStack());

    /// <summary>Writes an error as an exception message: "Type: message" with the error's own stack trace.</summary>
    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", ApplicationInfo.StackTraceOf(exception));
    }

    /// <summary>Writes a message of the given type with an explicit stack trace.</summary>
    public void Write(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Warning or LogType.Error or LogType.Exception)
        {
            lock (_gate)
            {
                if (_backlog is { Count: < StartupBacklogLimit }) _backlog.Add(new LogEntry(message, stackTrace, type, Environment.CurrentManagedThreadId));
            }
        }
        if (PrintToConsole)
        {
            lock (_gate)
            {
                var writer = type is LogType.Log ? Output ?? Console.Out : ErrorOutput ?? Console.Error;
                writer.WriteLine($"[{type}] {message}");
                if (type is LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
            }
        }
        var listeners = MessageReceived;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((LogMessageHandler)listener)(message, stackTrace, type); }
            catch (Exception e) { (ErrorOutput ?? Console.Error).WriteLine($"A log listener failed: {e}"); }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
