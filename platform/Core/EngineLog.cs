using System.Diagnostics;

namespace Engine;

/// <summary>A message written to the engine log.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's own log: information, warning, error and exception messages, each printed
/// to the console (when enabled) and raised through <see cref="MessageReceived"/> on the
/// thread that wrote it.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();

    /// <summary>Raised for every message, with its text, stack trace and type.</summary>
    public event LogMessageHandler? MessageReceived;

    /// <summary>Print messages to standard output/error. Tests usually turn this off.</summary>
    public bool PrintToConsole { get; set; } = true;

    public void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", CaptureStack());
    public void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", CaptureStack());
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
        if (PrintToConsole)
        {
            lock (_gate)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine($"[{type}] {message}");
                if (type is LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
            }
        }
        MessageReceived?.Invoke(message, stackTrace, type);
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
