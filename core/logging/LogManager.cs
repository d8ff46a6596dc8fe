namespace Halvorn.GameCore.Logging;

/// <summary>How serious a log record is; its text form is the member name.</summary>
public enum LogLevel
{
    /// <summary>No level given.</summary>
    Undefined = 0,
    /// <summary>Detail for developers.</summary>
    Debug = 1,
    /// <summary>Normal progress.</summary>
    Info = 2,
    /// <summary>Something unexpected the program copes with.</summary>
    Warning = 3,
    /// <summary>A failure of an operation.</summary>
    Error = 4,
    /// <summary>An error caught as an exception.</summary>
    Exception = 5,
}

/// <summary>A destination of log messages, initialised on registration and released on removal.</summary>
public interface ILogHandler
{
    /// <summary>Called when the handler is registered, before it gets any message.</summary>
    void Init();
    /// <summary>Called when the handler is removed; it gets no message after this.</summary>
    void Uninit();
    /// <summary>Takes one message.</summary>
    void Log(string tag, LogLevel logLevel, string message);
}

/// <summary>A hook that may rewrite a message before the handlers see it.</summary>
public interface ILogResponsible
{
    /// <summary>The message as the handlers should see it: the same or a rewritten tag, level and text.</summary>
    Log Log(string tag, LogLevel logLevel, string message);
}

/// <summary>One message as a log hook hands it back.</summary>
public readonly struct Log
{
    /// <summary>(false, "", Undefined, ""): no message.</summary>
    public static readonly Log None = new(false, string.Empty, LogLevel.Undefined, string.Empty);

    /// <summary>Whether the hook meant the message to be written; the log manager does not consult it.</summary>
    public readonly bool DoLog;
    /// <summary>The tag the handlers get.</summary>
    public readonly string Tag;
    /// <summary>The level the handlers get.</summary>
    public readonly LogLevel LogLevel;
    /// <summary>The text the handlers get.</summary>
    public readonly string Message;

    /// <summary>A message as a hook hands it back.</summary>
    public Log(bool doLog, string tag, LogLevel logLevel, string message)
    {
        DoLog = doLog;
        Tag = tag;
        LogLevel = logLevel;
        Message = message;
    }
}

/// <summary>A hook that changes nothing (and sets <see cref="Log.DoLog"/> to false).</summary>
public class DefaultLogResponsible : ILogResponsible
{
    /// <summary>The message unchanged, with <see cref="Log.DoLog"/> false.</summary>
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

    /// <summary>An optional hook every message passes through before the handlers; none by default.</summary>
    public ILogResponsible? LogResponsible;

    private readonly List<ILogHandler> _logHandlers = new();

    /// <summary>The process-wide manager, made on first use.</summary>
    public static LogManager Instance => _instance ??= new LogManager();

    /// <summary>Adds a handler at the end of the list and initialises it; a handler already there is ignored.</summary>
    public void RegisterLogHandler(ILogHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_logHandlers.Contains(handler)) return;
        handler.Init();
        _logHandlers.Add(handler);
    }

    /// <summary>Releases and removes a handler; one that is not registered is ignored.</summary>
    public void UnregisterLogHandler(ILogHandler handler)
    {
        if (handler == null || !_logHandlers.Contains(handler)) return;
        handler.Uninit();
        _logHandlers.Remove(handler);
    }

    /// <summary>Releases and removes every handler, first to last.</summary>
    public void UregisterAll()
    {
        while (_logHandlers.Count > 0)
        {
            _logHandlers[0].Uninit();
            _logHandlers.RemoveAt(0);
        }
    }

    /// <summary>Hands the message to every handler in registration order, after the hook when one is set.</summary>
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

    /// <summary>How many registered handlers are of type <typeparamref name="T"/>.</summary>
    public int GetHandlerCount<T>()
    {
        var n = 0;
        foreach (var h in _logHandlers)
            if (h is T) n++;
        return n;
    }
}
