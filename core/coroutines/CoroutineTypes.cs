namespace Halvorn.GameCore.CoroutineSystem;

/// <summary>Where a routine is in its life; only forward moves are allowed, apart from pausing and resuming.</summary>
public enum CoroutineState
{
    /// <summary>Registered but not yet advanced.</summary>
    NotStarted = 0,
    /// <summary>Being advanced every frame.</summary>
    InProgress = 1,
    /// <summary>Kept in the list but not advanced until resumed.</summary>
    Paused = 2,
    /// <summary>Ended from outside before its end; counts as completed.</summary>
    Stopped = 3,
    /// <summary>Ran to its end.</summary>
    Completed = 4,
}

/// <summary>
/// Something a routine can yield to wait on: it keeps the routine waiting while
/// <see cref="keepWaiting"/> is true. Tasks of the task library are meant to implement it.
/// </summary>
public interface IWaitCondition
{
    /// <summary>True while the waiting routine must stay suspended.</summary>
    bool keepWaiting { get; }
}

/// <summary>An asynchronous engine operation a routine can yield; it waits until the operation is done.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool isDone { get; }
}

/// <summary>Frame time for the scheduler: the current frame's duration and a once-per-frame event.</summary>
public interface ITimeProvider
{
    /// <summary>Duration of the current frame in seconds, as the engine measured it.</summary>
    float deltaTime { get; }
    /// <summary>Raised once per frame; the scheduler advances its routines in it.</summary>
    event Action OnUpdate;
}

/// <summary>One unit of work the scheduler advances frame by frame: a routine, or a wait inside one.</summary>
public interface ICoroutineProcessor
{
    /// <summary>True once the processor has nothing more to do (completed or stopped).</summary>
    bool IsCompleted { get; }
    /// <summary>The error that ended the routine, or null.</summary>
    Exception? Exception { get; }
    /// <summary>Raised when the processor completes or is stopped.</summary>
    event Action<ICoroutineProcessor> OnComplete;
    /// <summary>Advances the processor by one frame's worth of work.</summary>
    void Update();
    /// <summary>Ends the processor without running the rest of it.</summary>
    void Stop();
}

/// <summary>A processor that can be held in place and let go again.</summary>
public interface ICoroutineProcessorPausable : ICoroutineProcessor
{
    /// <summary>Holds the processor: its updates do nothing until <see cref="Resume"/>.</summary>
    void Pause();
    /// <summary>Lets a paused processor run again from where it stopped.</summary>
    void Resume();
}

/// <summary>Schedules iterator routines on a frame clock, each owned by a target whose end stops its routines.</summary>
public interface ICoroutineManager
{
    /// <summary>The source of frames and frame durations; routines can only start once one is set.</summary>
    ITimeProvider? TimeProvider { get; set; }
    /// <summary>Raised with the owner and the error when a routine without its own error handler raises.</summary>
    event Action<object?, Exception> OnError;
    /// <summary>
    /// Registers a routine for <paramref name="target"/> at the end of the run list (or the front with
    /// <paramref name="forcePutFirst"/>); the routine first runs in the next frame step or, at the end, in the current one.
    /// </summary>
    ICoroutineProcessorPausable StartCoroutine(object target, System.Collections.IEnumerator enumerator, Action<object?, Exception>? handlerError = null, bool forcePutFirst = false);
    /// <summary>Registers a routine just in front of the routine <paramref name="before"/>, which must be in the run list.</summary>
    ICoroutineProcessorPausable StartCoroutineBefore(object target, System.Collections.IEnumerator enumerator, ICoroutineProcessor before, Action<object?, Exception>? handlerError = null);
    /// <summary>Makes a processor for the routine without registering it, to be driven by the caller.</summary>
    ICoroutineProcessorPausable CreateProcessor(System.Collections.IEnumerator enumerator);
    /// <summary>
    /// Drives <paramref name="processor"/> to its end inside this call, reporting an error to <paramref name="handlerError"/>.
    /// </summary>
    void StartProcessorImmediate(object? target, ICoroutineProcessor processor, Action<object?, Exception>? handlerError = null);
    /// <summary>Stops every routine registered for <paramref name="target"/>.</summary>
    void StopAllCoroutinesForTarget(object target);
    /// <summary>Stops every registered routine.</summary>
    void StopAllCoroutines();
}

/// <summary>Yielded by a routine to wait the given seconds of frame time.</summary>
public class CoroutineSystemWaitForSeconds
{
    /// <summary>How long to wait, in seconds of summed frame time.</summary>
    public readonly double Seconds;

    /// <summary>A wait of <paramref name="seconds"/> seconds of frame time.</summary>
    public CoroutineSystemWaitForSeconds(double seconds) => Seconds = seconds;
}

/// <summary>
/// Raised when a routine is asked to change to a state it cannot reach from its current one (such as resuming a stopped one).
/// </summary>
public class CoroutineWrongStateException : Exception
{
    /// <summary>The state the routine was in.</summary>
    public readonly CoroutineState _from;
    /// <summary>The state that was asked for.</summary>
    public readonly CoroutineState _to;

    /// <summary>The refused change from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public CoroutineWrongStateException(CoroutineState from, CoroutineState to) : this(from, to, null) { }

    /// <summary>The refused change from <paramref name="from"/> to <paramref name="to"/>, caused by <paramref name="inner"/>.</summary>
    public CoroutineWrongStateException(CoroutineState from, CoroutineState to, Exception? inner)
        : base("Can't change coroutine state from " + from + " to " + to, inner)
    {
        _from = from;
        _to = to;
    }
}

/// <summary>Raised when an iterator that is already registered is started again.</summary>
public class DuplicateEnumeratorException : Exception
{
    /// <summary>The iterator that was started twice.</summary>
    public readonly System.Collections.IEnumerator Enumerator;

    /// <summary>Refuses a second start of <paramref name="enumerator"/>.</summary>
    public DuplicateEnumeratorException(System.Collections.IEnumerator enumerator) : this(enumerator, null) { }

    /// <summary>Refuses a second start of <paramref name="enumerator"/>, caused by <paramref name="inner"/>.</summary>
    public DuplicateEnumeratorException(System.Collections.IEnumerator enumerator, Exception? inner)
        : base("Can't add same enumerator twice", inner) => Enumerator = enumerator;
}

/// <summary>Raised when a routine yields an engine wait object the scheduler does not understand; names the library's counterpart.</summary>
public class EngineYieldInstructionNotSupportedException : Exception
{
    /// <summary>Message pattern: {0} the refused instruction's type, {1} the type to use instead.</summary>
    public const string ExceptionMsg = "Coroutine manager doesn't support: {0}. Use Brisk analogue {1}";

    /// <summary>The yielded object that was refused.</summary>
    public readonly object Instruction;

    /// <summary>Refuses <paramref name="instruction"/> without naming a counterpart.</summary>
    public EngineYieldInstructionNotSupportedException(object instruction) : this(instruction, null, null) { }

    /// <summary>Refuses <paramref name="instruction"/> and names <paramref name="analogue"/> as the type to yield instead.</summary>
    public EngineYieldInstructionNotSupportedException(object instruction, Type? analogue) : this(instruction, analogue, null) { }

    /// <summary>Refuses <paramref name="instruction"/>, names <paramref name="analogue"/>, with the cause <paramref name="inner"/>.</summary>
    public EngineYieldInstructionNotSupportedException(object instruction, Type? analogue, Exception? inner)
        : base(string.Format(ExceptionMsg, instruction.GetType().FullName, analogue?.FullName ?? ""), inner) => Instruction = instruction;
}

/// <summary>
/// Raised when a routine yields a processor: processors are driven by the scheduler, never waited on from inside a routine.
/// </summary>
public class UsingCoroutineProcessorInYieldingException : Exception
{
    /// <summary>The message of every such error.</summary>
    public const string ErrorMessage = "You are not allow use IProcessor in yieldinig. Looks like you don't understand what you doing";

    /// <summary>The error with its fixed message.</summary>
    public UsingCoroutineProcessorInYieldingException() : base(ErrorMessage) { }

    /// <summary>The error with its fixed message and a cause.</summary>
    public UsingCoroutineProcessorInYieldingException(Exception? inner) : base(ErrorMessage, inner) { }
}
