using Engine;

namespace Halvorn.GameCore.Logging;

/// <summary>
/// Joins the manager with the engine console both ways: console messages enter the manager under
/// the "Engine" tag, manager messages are printed on the console. A console message coming back
/// through the manager is recognised and not printed again; while printing, the handler is off the
/// console notification so its own line does not come back.
/// </summary>
public class EngineLogHandler : ILogHandler
{
    private string _lastEngineLog = string.Empty;
    private readonly LogLevel _stacktraceLogLevel;
    private EngineLog? _engineLog;

    /// <summary>A handler that appends the stack trace to console messages of <paramref name="stacktraceLogLevel"/> and above.</summary>
    public EngineLogHandler(LogLevel stacktraceLogLevel) => _stacktraceLogLevel = stacktraceLogLevel;

    /// <summary>Starts listening to the current engine's console.</summary>
    public virtual void Init()
    {
        _engineLog = EngineContext.Current.Log;
        _engineLog.MessageReceived += HandleEngineLog;
    }

    /// <summary>Stops listening to the console.</summary>
    public virtual void Uninit()
    {
        if (_engineLog != null) _engineLog.MessageReceived -= HandleEngineLog;
        _engineLog = null;
    }

    /// <summary>
    /// Prints the message on the engine console as "[level] [tag]: message" at the matching console level,
    /// unless it is the console message that just came in.
    /// </summary>
    public virtual void Log(string tag, LogLevel logLevel, string message)
    {
        if (message == _lastEngineLog)
        {
            _lastEngineLog = string.Empty;
            return;
        }
        var log = _engineLog ?? EngineContext.Current.Log;
        log.MessageReceived -= HandleEngineLog;
        try
        {
            var text = $"[{logLevel}] [{tag}]: {message}";
            switch (logLevel)
            {
                case LogLevel.Undefined or LogLevel.Debug or LogLevel.Info: log.Log(text); break;
                case LogLevel.Warning: log.LogWarning(text); break;
                default: log.LogError(text); break;
            }
        }
        finally
        {
            if (_engineLog != null) log.MessageReceived += HandleEngineLog;
        }
    }

    private void HandleEngineLog(string logString, string stackTrace, LogType type)
    {
        var level = TypeToLevel(type);
        if ((int)level >= (int)_stacktraceLogLevel) logString = logString + "\n" + stackTrace;
        _lastEngineLog = logString;
        EngineLogger.Log(level, logString);
    }

    /// <summary>The log level of a console message type (Error and Assert are errors, Log is debug).</summary>
    public static LogLevel TypeToLevel(LogType type) => type switch
    {
        LogType.Error or LogType.Assert => LogLevel.Error,
        LogType.Warning => LogLevel.Warning,
        LogType.Log => LogLevel.Debug,
        LogType.Exception => LogLevel.Exception,
        _ => LogLevel.Undefined,
    };

    /// <summary>The console message type a log level is printed as.</summary>
    public static LogType LevelToType(LogLevel level) => level switch
    {
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => LogType.Error,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };
}
