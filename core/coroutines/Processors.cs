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

    public EnumeratorCoroutineProcessor(ITimeProvider? timeProvider, IEnumerator enumerator)
    {
        _timeProvider = timeProvider;
        _enumerator = enumerator ?? throw new NullReferenceException("parameter 'enumerator'");
    }

    public event Action<ICoroutineProcessor>? OnComplete;

    public event Action<CoroutineState>? OnStateChange;

    public CoroutineState State => _state;

    internal IEnumerator Enumerator => _enumerator;

    public virtual void Pause()
    {
        if (_state is CoroutineState.Stopped or CoroutineState.Completed) throw new CoroutineWrongStateException(_state, CoroutineState.Paused);
        SetState(CoroutineState.Paused);
    }

    public virtual void Resume()
    {
        if (_state is CoroutineState.Stopped or CoroutineState.Completed) throw new CoroutineWrongStateException(_state, CoroutineState.InProgress);
        SetState(CoroutineState.InProgress);
    }

    public virtual bool IsCompleted => _state is CoroutineState.Stopped or CoroutineState.Completed;

    public virtual Exception? Exception => _exception;

    internal void SetException(Exception error) => _exception = error;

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

    public WaitForSecondsCoroutineProcessor(ITimeProvider timeProvider, double timer)
    {
        _timeProvider = timeProvider ?? throw new NullReferenceException("TimeProvider");
        _currentTimer = timer;
    }

    public Exception? Exception => null;

    public event Action<ICoroutineProcessor>? OnComplete;

    public bool IsCompleted
    {
        get
        {
            if (_currentTimer > 0) return false;
            OnComplete?.Invoke(this);
            return true;
        }
    }

    public void Update() => _currentTimer -= _timeProvider.deltaTime;

    public void Stop() { }
}

/// <summary>Asks a wait condition whether to keep waiting; it does nothing else.</summary>
public class EngineCustomYieldCoroutineProcessor : ICoroutineProcessor
{
    private readonly IWaitCondition _customInstruction;
    private bool _isComplete;

    public EngineCustomYieldCoroutineProcessor(IWaitCondition customInstruction)
    {
        _customInstruction = customInstruction;
        _isComplete = !customInstruction.keepWaiting;
    }

    public Exception? Exception => null;

    public event Action<ICoroutineProcessor>? OnComplete;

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

    public void Update() { }

    public void Stop() { }
}

public class AsyncOperationProcessor : ICoroutineProcessor
{
    private readonly IAsyncOperation _asyncOperation;
    private bool _isComplete;

    public AsyncOperationProcessor(IAsyncOperation asyncOperation)
    {
        _asyncOperation = asyncOperation;
        _isComplete = asyncOperation.isDone;
    }

    public Exception? Exception => null;

    public event Action<ICoroutineProcessor>? OnComplete;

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

    public void Update() { }

    public void Stop() { }
}
