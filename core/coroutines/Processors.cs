using System.Collections;

namespace Halvorn.GameCore.CoroutineSystem;

/// <summary>
/// Runs one iterator routine. Each <see cref="Update"/> goes as far as it can: whatever the routine
/// waits on that finishes within the call is followed at once by the routine's next step.
/// </summary>
public class EnumeratorCoroutineProcessor : ICoroutineProcessorPausable
{
    private Exception? _exception;
    private readonly ITimeProvider? _timeProvider;
    private ICoroutineProcessor? _innerCoroutineProcessor;
    private CoroutineState _state = CoroutineState.NotStarted;
    private readonly IEnumerator _enumerator;

    /// <summary>A processor for <paramref name="enumerator"/>; waits for seconds need <paramref name="timeProvider"/>.</summary>
    public EnumeratorCoroutineProcessor(ITimeProvider? timeProvider, IEnumerator enumerator)
    {
        _timeProvider = timeProvider;
        _enumerator = enumerator ?? throw new NullReferenceException("parameter 'enumerator'");
    }

    /// <summary>Raised when the routine completes or is stopped.</summary>
    public event Action<ICoroutineProcessor>? OnComplete;

    /// <summary>Raised with the new state at every state change.</summary>
    public event Action<CoroutineState>? OnStateChange;

    /// <summary>The routine's current state.</summary>
    public CoroutineState State => _state;

    internal IEnumerator Enumerator => _enumerator;

    /// <summary>Holds the routine; raises <see cref="CoroutineWrongStateException"/> once it is stopped or completed.</summary>
    public virtual void Pause()
    {
        if (_state is CoroutineState.Stopped or CoroutineState.Completed) throw new CoroutineWrongStateException(_state, CoroutineState.Paused);
        SetState(CoroutineState.Paused);
    }

    /// <summary>Lets a paused routine run again; raises <see cref="CoroutineWrongStateException"/> once it is stopped or completed.</summary>
    public virtual void Resume()
    {
        if (_state is CoroutineState.Stopped or CoroutineState.Completed) throw new CoroutineWrongStateException(_state, CoroutineState.InProgress);
        SetState(CoroutineState.InProgress);
    }

    /// <summary>True once the routine is stopped or completed.</summary>
    public virtual bool IsCompleted => _state is CoroutineState.Stopped or CoroutineState.Completed;

    /// <summary>The error that ended the routine, or null.</summary>
    public virtual Exception? Exception => _exception;

    internal void SetException(Exception error) => _exception = error;

    /// <summary>Advances the routine: starts it if new, then moves it on through every wait that finishes within this call.</summary>
    public virtual void Update()
    {
        var completedInners = 0;
        while (true)
        {
            if (_state == CoroutineState.NotStarted) _state = CoroutineState.InProgress;
            else if (_state != CoroutineState.InProgress) return;

            if (_innerCoroutineProcessor == null)
            {
                if (!_enumerator.MoveNext())
                {
                    SetState(CoroutineState.Completed);
                    return;
                }
                switch (_enumerator.Current)
                {
                    case CoroutineSystemWaitForSeconds wait:
                        var seconds = wait.Seconds + (completedInners > 0 ? _timeProvider!.deltaTime : 0);
                        _innerCoroutineProcessor = new WaitForSecondsCoroutineProcessor(_timeProvider!, seconds);
                        break;
                    case IWaitCondition condition:
                        _innerCoroutineProcessor = new EngineCustomYieldCoroutineProcessor(condition);
                        break;
                    case IEnumerator nested:
                        _innerCoroutineProcessor = new EnumeratorCoroutineProcessor(_timeProvider, nested);
                        break;
                    case IAsyncOperation operation:
                        _innerCoroutineProcessor = new AsyncOperationProcessor(operation);
                        break;
                    case ICoroutineProcessor:
                        throw new UsingCoroutineProcessorInYieldingException();
                    default:
                        return;
                }
            }

            _innerCoroutineProcessor.Update();
            if (!_innerCoroutineProcessor.IsCompleted) return;
            _innerCoroutineProcessor = null;
            completedInners++;
        }
    }

    /// <summary>Ends the routine whatever its state; a completed routine thus announces completion a second time.</summary>
    public virtual void Stop() => SetState(CoroutineState.Stopped);

    internal void SetState(CoroutineState state)
    {
        if (state == _state) return;
        _state = state;
        OnStateChange?.Invoke(state);
        if (_state is CoroutineState.Stopped or CoroutineState.Completed) OnComplete?.Invoke(this);
    }
}

/// <summary>Counts frame time down; complete once nothing is left.</summary>
public class WaitForSecondsCoroutineProcessor : ICoroutineProcessor
{
    private double _currentTimer;
    private readonly ITimeProvider _timeProvider;

    /// <summary>Waits <paramref name="timer"/> seconds of frame time from <paramref name="timeProvider"/>.</summary>
    public WaitForSecondsCoroutineProcessor(ITimeProvider timeProvider, double timer)
    {
        _timeProvider = timeProvider ?? throw new NullReferenceException("TimeProvider");
        _currentTimer = timer;
    }

    /// <summary>Always null: counting time cannot fail.</summary>
    public Exception? Exception => null;

    /// <summary>Raised each time <see cref="IsCompleted"/> finds the time used up.</summary>
    public event Action<ICoroutineProcessor>? OnComplete;

    /// <summary>True once the time is used up; raises <see cref="OnComplete"/> whenever it answers true.</summary>
    public bool IsCompleted
    {
        get
        {
            if (_currentTimer > 0) return false;
            OnComplete?.Invoke(this);
            return true;
        }
    }

    /// <summary>Takes the current frame's duration off the time left.</summary>
    public void Update() => _currentTimer -= _timeProvider.deltaTime;

    /// <summary>Does nothing: the wait simply stops being asked.</summary>
    public void Stop() { }
}

/// <summary>Asks a wait condition whether to keep waiting; it does nothing else.</summary>
public class EngineCustomYieldCoroutineProcessor : ICoroutineProcessor
{
    private readonly IWaitCondition _customInstruction;
    private bool _isComplete;

    /// <summary>Waits until <paramref name="customInstruction"/> stops asking to keep waiting.</summary>
    public EngineCustomYieldCoroutineProcessor(IWaitCondition customInstruction)
    {
        _customInstruction = customInstruction;
        _isComplete = !customInstruction.keepWaiting;
    }

    /// <summary>Always null: the condition reports no errors.</summary>
    public Exception? Exception => null;

    /// <summary>Raised when the condition is first found satisfied after having kept waiting.</summary>
    public event Action<ICoroutineProcessor>? OnComplete;

    /// <summary>Asks the condition; true once it no longer keeps waiting.</summary>
    public bool IsCompleted
    {
        get
        {
            var done = !_customInstruction.keepWaiting;
            if (_isComplete != done)
            {
                _isComplete = done;
                if (done) OnComplete?.Invoke(this);
            }
            return done;
        }
    }

    /// <summary>Does nothing: the condition is asked in <see cref="IsCompleted"/>.</summary>
    public void Update() { }

    /// <summary>Does nothing: the wait simply stops being asked.</summary>
    public void Stop() { }
}

/// <summary>Waits until an asynchronous engine operation is done.</summary>
public class AsyncOperationProcessor : ICoroutineProcessor
{
    private readonly IAsyncOperation _asyncOperation;
    private bool _isComplete;

    /// <summary>Waits on <paramref name="asyncOperation"/>.</summary>
    public AsyncOperationProcessor(IAsyncOperation asyncOperation)
    {
        _asyncOperation = asyncOperation;
        _isComplete = asyncOperation.isDone;
    }

    /// <summary>Always null: the operation's own outcome is the caller's to read.</summary>
    public Exception? Exception => null;

    /// <summary>Raised once, when the operation is first found done.</summary>
    public event Action<ICoroutineProcessor>? OnComplete;

    /// <summary>True once the operation is done.</summary>
    public bool IsCompleted
    {
        get
        {
            if (!_isComplete && _asyncOperation.isDone)
            {
                _isComplete = true;
                OnComplete?.Invoke(this);
            }
            return _isComplete;
        }
    }

    /// <summary>Does nothing: the operation is asked in <see cref="IsCompleted"/>.</summary>
    public void Update() { }

    /// <summary>Does nothing: an engine operation cannot be called off from here.</summary>
    public void Stop() { }
}
