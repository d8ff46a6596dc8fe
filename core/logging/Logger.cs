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

    public string Tag
    {
        get
        {
            if (string.IsNullOrEmpty(_cachedTag)) _cachedTag = GenerateTag();
            return _cachedTag;
        }
    }

    protected virtual string GenerateTag()
    {
        var name = GetType().Name;
        var at = name.IndexOf("Logger", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"Logger class name '{name}' must contain 'Logger' to make its tag.");
        return name.Substring(0, at);
    }

    protected void InnerLog(LogLevel level, string message) => LogManager.Instance.Log(Tag, level, message);

    public static void Log(LogLevel logLevel, string message) => Instance.InnerLog(logLevel, message);

    public static void LogFormat(LogLevel logLevel, string format, params object?[] values) => Log(logLevel, string.Format(format, values));

    public static void LogDebug(string message) => Log(LogLevel.Debug, message);
    public static void LogDebugFormat(string format, params object?[] values) => LogFormat(LogLevel.Debug, format, values);
    public static void LogInfo(string message) => Log(LogLevel.Info, message);
    public static void LogInfoFormat(string format, params object?[] values) => LogFormat(LogLevel.Info, format, values);
    public static void LogWarning(string message) => Log(LogLevel.Warning, message);
    public static void LogWarningFormat(string format, params object?[] values) => LogFormat(LogLevel.Warning, format, values);
    public static void LogError(string message) => Log(LogLevel.Error, message);
    public static void LogErrorFormat(string format, params object?[] values) => LogFormat(LogLevel.Error, format, values);
    public static void LogException(string message) => Log(LogLevel.Exception, message);
    public static void LogExceptionFormat(string format, params object?[] values) => LogFormat(LogLevel.Exception, format, values);
}

/// <summary>A logger whose tag carries the "GameCore" prefix (FooLogger logs under GameCoreFoo).</summary>
public abstract class GameCoreLogger<TLoggerType> : Logger<TLoggerType> where TLoggerType : GameCoreLogger<TLoggerType>, new()
{
    public const string TagPrefix = "GameCore";

    protected override string GenerateTag() => TagPrefix + base.GenerateTag();
}

/// <summary>Logs the engine console's own messages (tag "Engine").</summary>
public sealed class EngineLogger : Logger<EngineLogger>
{
}
