namespace Halvorn.GameCore.Logging;

public enum LogLevel
{
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Exception = 5,
}

/// <summary>A destination of log messages, initialised on registration and released on removal.</summary>
public interface ILogHandler
{
    void Init();
    void Uninit();
    void Log(string tag, LogLevel logLevel, string message);
}

/// <summary>A hook that may rewrite a message before the handlers see it.</summary>
public interface ILogResponsible
{
    Log Log(string tag, LogLevel logLevel, string message);
}

/// <summary>One message as a log hook hands it back.</summary>
public readonly struct Log
{
    public static readonly Log None = new(false, string.Empty, LogLevel.Undefined, string.Empty);

    public readonly bool DoLog;
    public readonly string Tag;
    public readonly LogLevel LogLevel;
    public readonly string Message;

    public Log(bool doLog, string tag, LogLevel logLevel, string message)
    {
        DoLog = doLog;
        Tag = tag;
        LogLevel = logLevel;
        Message = message;
    }
}

public class DefaultLogResponsible : ILogResponsible
{
    public virtual Log Log(string tag, LogLevel logLevel, string message) => new(false, tag, logLevel, message);
}

/// <summary>
/// The hub every message goes through: it hands each message to every registered handler, in
/// registration order, filtering nothing. Main thread only; handlers must not change the list from
/// inside <see cref="Log"/>.
/// </summary>
public class LogManager
{
    private static LogManager? _instance;

    public ILogResponsible? LogResponsible;

    private readonly List<ILogHandler> _logHandlers = new();

    public static LogManager Instance => _instance ??= new LogManager();

    public void RegisterLogHandler(ILogHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_logHandlers.Contains(handler)) return;
        handler.Init();
        _logHandlers.Add(handler);
    }

    public void UnregisterLogHandler(ILogHandler handler)
    {
        if (handler == null || !_logHandlers.Contains(handler)) return;
        handler.Uninit();
        _logHandlers.Remove(handler);
    }

    public void UregisterAll()
    {
        while (_logHandlers.Count > 0)
        {
            _logHandlers[0].Uninit();
            _logHandlers.RemoveAt(0);
        }
    }

    public void Log(string tag, LogLevel logLevel, string message)
    {
        if (LogResponsible != null)
        {
            var r = LogResponsible.Log(tag, logLevel, message);
            (tag, logLevel, message) = (r.Tag, r.LogLevel, r.Message);
        }
        // foreach over the list makes a change during the walk an invalid-operation error.
        foreach (var handler in _logHandlers) handler.Log(tag, logLevel, message);
    }

    /// <summary>T may be any type a handler implements, such as <see cref="ILogRecordsProvider"/>.</summary>
    public T? GetHandler<T>() where T : class
    {
        foreach (var h in _logHandlers)
            if (h is T t) return t;
        return null;
    }

    public int GetHandlerCount<T>()
    {
        var n = 0;
        foreach (var h in _logHandlers)
            if (h is T) n++;
        return n;
    }
}
