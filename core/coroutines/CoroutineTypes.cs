namespace Halvorn.GameCore.CoroutineSystem;

public enum CoroutineState
{
    NotStarted = 0,
    InProgress = 1,
    Paused = 2,
    Stopped = 3,
    Completed = 4,
}

/// <summary>
/// Something a routine can yield to wait on: it keeps the routine waiting while
/// <see cref="keepWaiting"/> is true. Tasks of the task library are meant to implement it.
/// </summary>
public interface IWaitCondition
{
    bool keepWaiting { get; }
}

/// <summary>An asynchronous engine operation a routine can yield; it waits until the operation is done.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}

/// <summary>Frame time for the scheduler: the current frame's duration and a once-per-frame event.</summary>
public interface ITimeProvider
{
    float deltaTime { get; }
    event Action OnUpdate;
}

public interface ICoroutineProcessor
{
    bool IsCompleted { get; }
    Exception? Exception { get; }
    event Action<ICoroutineProcessor> OnComplete;
    void Update();
    void Stop();
}

public interface ICoroutineProcessorPausable : ICoroutineProcessor
{
    void Pause();
    void Resume();
}

public interface ICoroutineManager
{
    ITimeProvider? TimeProvider { get; set; }
    event Action<object?, Exception> OnError;
    ICoroutineProcessorPausable StartCoroutine(object target, System.Collections.IEnumerator enumerator, Action<object?, Exception>? handlerError = null, bool forcePutFirst = false);
    ICoroutineProcessorPausable StartCoroutineBefore(object target, System.Collections.IEnumerator enumerator, ICoroutineProcessor before, Action<object?, Exception>? handlerError = null);
    ICoroutineProcessorPausable CreateProcessor(System.Collections.IEnumerator enumerator);
    void StartProcessorImmediate(object? target, ICoroutineProcessor processor, Action<object?, Exception>? handlerError = null);
    void StopAllCoroutinesForTarget(object target);
    void StopAllCoroutines();
}

/// <summary>Yielded by a routine to wait the given seconds of frame time.</summary>
public class CoroutineSystemWaitForSeconds
{
    public readonly double Seconds;

    public CoroutineSystemWaitForSeconds(double seconds) => Seconds = seconds;
}

public class CoroutineWrongStateException : Exception
{
    public readonly CoroutineState _from;
    public readonly CoroutineState _to;

    public CoroutineWrongStateException(CoroutineState from, CoroutineState to) : this(from, to, null) { }

    public CoroutineWrongStateException(CoroutineState from, CoroutineState to, Exception? inner)
        : base("Can't change coroutine state from " + from + " to " + to, inner)
    {
        _from = from;
        _to = to;
    }
}

public class DuplicateEnumeratorException : Exception
{
    public readonly System.Collections.IEnumerator Enumerator;

    public DuplicateEnumeratorException(System.Collections.IEnumerator enumerator) : this(enumerator, null) { }

    public DuplicateEnumeratorException(System.Collections.IEnumerator enumerator, Exception? inner)
        : base("Can't add same enumerator twice", inner) => Enumerator = enumerator;
}

public class EngineYieldInstructionNotSupportedException : Exception
{
    public const string ExceptionMsg = "Coroutine manager doesn't support: {0}. Use Brisk analogue {1}";

    public readonly object Instruction;

    public EngineYieldInstructionNotSupportedException(object instruction) : this(instruction, null, null) { }

    public EngineYieldInstructionNotSupportedException(object instruction, Type? analogue) : this(instruction, analogue, null) { }

    public EngineYieldInstructionNotSupportedException(object instruction, Type? analogue, Exception? inner)
        : base(string.Format(ExceptionMsg, instruction.GetType().FullName, analogue?.FullName ?? ""), inner) => Instruction = instruction;
}

public class UsingCoroutineProcessorInYieldingException : Exception
{
    public const string ErrorMessage = "You are not allow use IProcessor in yieldinig. Looks like you don't understand what you doing";

    public UsingCoroutineProcessorInYieldingException() : base(ErrorMessage) { }

    public UsingCoroutineProcessorInYieldingException(Exception? inner) : base(ErrorMessage, inner) { }
}
