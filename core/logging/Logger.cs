namespace Halvorn.GameCore.Logging;

/// <summary>
/// A static logging front for one area of the code. The tag is the concrete class's name up to
/// "Logger" (EngineLogger logs under "Engine"); a class whose name has no "Logger" cannot log.
/// </summary>
public abstract class Logger<TLoggerType> where TLoggerType : Logger<TLoggerType>, new()
{
    private static TLoggerType? _instance;

    private string _cachedTag = string.Empty;

    private static TLoggerType Instance => _instance ??= new TLoggerType();

    /// <summary>The tag of this logger's records, made once from the class name.</summary>
    public string Tag
    {
        get
        {
            if (string.IsNullOrEmpty(_cachedTag)) _cachedTag = GenerateTag();
            return _cachedTag;
        }
    }

    /// <summary>Makes the tag from the class name up to "Logger"; raises an invalid-operation error when the name has none.</summary>
    protected virtual string GenerateTag()
    {
        var name = GetType().Name;
        var at = name.IndexOf("Logger", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"Logger class name '{name}' must contain 'Logger' to make its tag.");
        return name.Substring(0, at);
    }

    /// <summary>Writes a record under this logger's tag through <see cref="LogManager.Instance"/>.</summary>
    protected void InnerLog(LogLevel level, string message) => LogManager.Instance.Log(Tag, level, message);

    /// <summary>Writes <paramref name="message"/> at <paramref name="logLevel"/> under this logger's tag.</summary>
    public static void Log(LogLevel logLevel, string message) => Instance.InnerLog(logLevel, message);

    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at <paramref name="logLevel"/>.</summary>
    public static void LogFormat(LogLevel logLevel, string format, params object?[] values) => Log(logLevel, string.Format(format, values));

    /// <summary>Writes <paramref name="message"/> at debug level under this logger's tag.</summary>
    public static void LogDebug(string message) => Log(LogLevel.Debug, message);
    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at debug level.</summary>
    public static void LogDebugFormat(string format, params object?[] values) => LogFormat(LogLevel.Debug, format, values);

    /// <summary>Writes <paramref name="message"/> at information level under this logger's tag.</summary>
    public static void LogInfo(string message) => Log(LogLevel.Info, message);
    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at information level.</summary>
    public static void LogInfoFormat(string format, params object?[] values) => LogFormat(LogLevel.Info, format, values);

    /// <summary>Writes <paramref name="message"/> at warning level under this logger's tag.</summary>
    public static void LogWarning(string message) => Log(LogLevel.Warning, message);
    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at warning level.</summary>
    public static void LogWarningFormat(string format, params object?[] values) => LogFormat(LogLevel.Warning, format, values);

    /// <summary>Writes <paramref name="message"/> at error level under this logger's tag.</summary>
    public static void LogError(string message) => Log(LogLevel.Error, message);
    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at error level.</summary>
    public static void LogErrorFormat(string format, params object?[] values) => LogFormat(LogLevel.Error, format, values);

    /// <summary>Writes <paramref name="message"/> at exception level under this logger's tag.</summary>
    public static void LogException(string message) => Log(LogLevel.Exception, message);
    /// <summary>Writes <paramref name="format"/> filled with <paramref name="values"/> at exception level.</summary>
    public static void LogExceptionFormat(string format, params object?[] values) => LogFormat(LogLevel.Exception, format, values);
}

/// <summary>A logger whose tag carries the "GameCore" prefix (FooLogger logs under GameCoreFoo).</summary>
public abstract class GameCoreLogger<TLoggerType> : Logger<TLoggerType> where TLoggerType : GameCoreLogger<TLoggerType>, new()
{
    /// <summary>What every tag of these loggers starts with.</summary>
    public const string TagPrefix = "GameCore";

    /// <summary>"GameCore" followed by the class name up to "Logger".</summary>
    protected override string GenerateTag() => TagPrefix + base.GenerateTag();
}

/// <summary>Logs the engine console's own messages (tag "Engine").</summary>
public sealed class EngineLogger : Logger<EngineLogger>
{
}
