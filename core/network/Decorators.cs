using Halvorn.GameCore.BriskTasks;

namespace Halvorn.GameCore.Network;

/// <summary>Matches responses to requests by an identifier from the generator. One thread only.</summary>
public class IDRequestManager<TId, TRequest, TResponse> : IRequestResponseManager<TRequest, TResponse> where TId : notnull
{
    private readonly IRequestIdGenerator<TId> _idGenerator;
    private readonly IRequestResponseConnection<TId, TRequest, TResponse> _connection;
    private readonly Dictionary<TId, BriskTaskCompletionSource<TResponse>> _requestMap = new();

    /// <summary>
    /// Listens for responses on <paramref name="connection"/> and takes request identifiers from <paramref name="idGenerator"/>.
    /// </summary>
    public IDRequestManager(IRequestResponseConnection<TId, TRequest, TResponse> connection, IRequestIdGenerator<TId> idGenerator)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(idGenerator);
        _connection = connection;
        _idGenerator = idGenerator;
        _connection.OnResponse += ResponseHandler;
    }

    /// <summary>
    /// Sends the request under a fresh identifier; the task resolves with the response of that identifier.
    /// Raises <see cref="IDDuplicationException"/> when the generator repeats a waiting identifier.
    /// </summary>
    public IBriskTask<TResponse> RegisterRequest(TRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (token.IsCancellationRequested) return BriskTasksUtilitys.GetCanceledTask<TResponse>();
        try
        {
            var id = _idGenerator.GetId();
            var source = new BriskTaskCompletionSource<TResponse>();
            _requestMap.Add(id, source);
            _connection.SendRequest(request, id);
            token.Register(() =>
            {
                if (_requestMap.Remove(id)) source.CancelTask();
            });
            return source.ResultTask;
        }
        catch (ArgumentException e)
        {
            throw new IDDuplicationException("_idGenerator generates same id twice", e);
        }
    }

    /// <summary>Rejects every waiting request with <see cref="RequestCanceledException"/>.</summary>
    public void CancelAllRequests()
    {
        var snapshot = _requestMap.Values.ToArray();
        foreach (var source in snapshot) source.SetError(new RequestCanceledException());
        _requestMap.Clear();
    }

    private void ResponseHandler(object? sender, IDResponseEventArgs<TId, TResponse> responseArgs)
    {
        if (_requestMap.Remove(responseArgs.id, out var source)) source.SetValue(responseArgs.data);
    }
}

/// <summary>
/// Caps the requests in flight; the rest wait and go down in arrival order as earlier ones settle.
/// </summary>
public class RequestCountLimiter<TRequest, TResponse> : IRequestResponseManager<TRequest, TResponse>
{
    private readonly uint _maxParallelRequests;
    private readonly IRequestResponseManager<TRequest, TResponse> _decoratedConnection;
    private int _currentRunningRequests;
    private readonly LinkedList<PendingRequest> _pendingRequests = new();

    /// <summary>
    /// Lets at most <paramref name="maxParallelRequests"/> (at least 1) requests of <paramref name="decoratedConnection"/> run at once.
    /// </summary>
    public RequestCountLimiter(IRequestResponseManager<TRequest, TResponse> decoratedConnection, uint maxParallelRequests)
    {
        ArgumentNullException.ThrowIfNull(decoratedConnection);
        if (maxParallelRequests == 0) throw new ArgumentOutOfRangeException(nameof(maxParallelRequests), "Must be more then zero");
        _decoratedConnection = decoratedConnection;
        _maxParallelRequests = maxParallelRequests;
    }

    /// <summary>Requests handed to the decorated layer and not yet settled.</summary>
    public int RunningRequests => _currentRunningRequests;

    /// <summary>Requests waiting for a free place.</summary>
    public int PendingRequests => _pendingRequests.Count;

    /// <summary>
    /// Passes the request on at once while there is room, otherwise queues it; a cancelled queued request
    /// leaves the queue and its task is cancelled.
    /// </summary>
    public IBriskTask<TResponse> RegisterRequest(TRequest request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (token.IsCancellationRequested) return BriskTasksUtilitys.GetCanceledTask<TResponse>();
        if (_currentRunningRequests == _maxParallelRequests)
        {
            var pending = new PendingRequest(request, token);
            var node = _pendingRequests.AddFirst(pending);
            token.Register(() =>
            {
                if (pending.Started || node.List == null) return;
                _pendingRequests.Remove(node);
                pending.ResponseSource.CancelTask();
            });
            return pending.ResponseSource.ResultTask;
        }
        return Start(request, token);
    }

    /// <summary>Cancels every queued request, then every request of the decorated layer.</summary>
    public void CancelAllRequests()
    {
        var snapshot = _pendingRequests.ToArray();
        _pendingRequests.Clear();
        foreach (var pending in snapshot) pending.ResponseSource.CancelTask();
        _decoratedConnection.CancelAllRequests();
    }

    private IBriskTask<TResponse> Start(TRequest request, CancellationToken token)
    {
        _currentRunningRequests++;
        var task = _decoratedConnection.RegisterRequest(request, token);
        task.Done(ConpleteTask);
        task.Fail(_ => ConpleteTask());
        return task;
    }

    private void ConpleteTask()
    {
        var before = _currentRunningRequests;
        _currentRunningRequests--;
        if (before != _maxParallelRequests || _pendingRequests.Last == null) return;
        var pending = _pendingRequests.Last.Value;
        pending.Started = true;
        _pendingRequests.RemoveLast();
        _currentRunningRequests++;
        var task = _decoratedConnection.RegisterRequest(pending.Request, pending.Token);
        task.Done(response =>
        {
            pending.ResponseSource.SetValue(response);
            ConpleteTask();
        });
        task.Fail(error =>
        {
            pending.ResponseSource.SetError(error);
            ConpleteTask();
        });
    }

    private sealed class PendingRequest
    {
        public PendingRequest(TRequest request, CancellationToken token)
        {
            Request = request;
            Token = token;
        }

        public bool Started;
        public readonly TRequest Request;
        public readonly CancellationToken Token;
        public readonly BriskTaskCompletionSource<TResponse> ResponseSource = new();
    }
}

/// <summary>Narrows a two-way message connection to message subtypes; other received data is dropped.</summary>
public class TypedMessageFilter<TMassage, TFilter, TReciveMessage, TReciveFilter> : IDataConnection<TFilter, TReciveFilter>
    where TFilter : TMassage
    where TReciveFilter : TReciveMessage
{
    private readonly IDataConnection<TMassage, TReciveMessage> _baseConnection;

    /// <summary>Raised with each error of the underlying connection.</summary>
    public event EventHandler<ErrorSourceEventArgs> OnError = delegate { };
    /// <summary>Raised after a message was handed to the underlying connection.</summary>
    public event EventHandler<TransmitDataEventArgs<TFilter>> OnDataSent = delegate { };
    /// <summary>Raised for each received message of the filtered type; other messages are dropped.</summary>
    public event EventHandler<TransmitDataEventArgs<TReciveFilter>> OnDataReceived = delegate { };

    /// <summary>Filters <paramref name="baseConnection"/>.</summary>
    public TypedMessageFilter(IDataConnection<TMassage, TReciveMessage> baseConnection)
    {
        ArgumentNullException.ThrowIfNull(baseConnection);
        _baseConnection = baseConnection;
        _baseConnection.OnError += (_, args) => OnError(this, args);
        _baseConnection.OnDataReceived += (_, args) =>
        {
            if (args.Data is TReciveFilter data) OnDataReceived(this, new TransmitDataEventArgs<TReciveFilter>(data));
        };
    }

    /// <summary>Sends <paramref name="data"/> through the underlying connection.</summary>
    public void Send(TFilter data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _baseConnection.Send(data);
        OnDataSent(this, new TransmitDataEventArgs<TFilter>(data));
    }
}

/// <summary>A watch that raises a notification when too much time passes without being restarted.</summary>
public interface ITimeoutModule
{
    /// <summary>Raised once when the time-out is reached.</summary>
    event EventHandler OnTimeout;

    /// <summary>The time-out in milliseconds.</summary>
    uint Timeout { get; set; }

    /// <summary>True once the time-out was reached since the last start or reset.</summary>
    bool TimeoutReached { get; }

    /// <summary>True while the watch is running.</summary>
    bool Active { get; }

    /// <summary>Starts counting from now; starting a running watch is an invalid operation.</summary>
    void Start();

    /// <summary>Stops counting; the reached flag stays as it is.</summary>
    void Stop();

    /// <summary>Stops and clears the reached flag.</summary>
    void Reset();
}

/// <summary>
/// A timeout watch checked on every tick of its provider. Elapsed time is compared as an unsigned
/// number of milliseconds, so a clock that went back counts as far beyond any timeout.
/// </summary>
public abstract class TimeoutModuleBase : ITimeoutModule
{
    private bool _timeoutRiched;
    private DateTime _lastDateTime;
    private readonly ITickProvider _tickProvider;
    private readonly IDateProvider _timeProvider;

    /// <summary>Raised once when the time-out is reached; the watch stops first.</summary>
    public event EventHandler OnTimeout = delegate { };

    /// <summary>A watch checked on the ticks of <paramref name="tickProvider"/>, reading time from <paramref name="timeProvider"/>.</summary>
    protected TimeoutModuleBase(ITickProvider tickProvider, IDateProvider timeProvider)
    {
        ArgumentNullException.ThrowIfNull(tickProvider);
        ArgumentNullException.ThrowIfNull(timeProvider);
        _tickProvider = tickProvider;
        _timeProvider = timeProvider;
    }

    /// <summary>The time-out in milliseconds, counted from the start or the last <see cref="UpdateTime"/>.</summary>
    public uint Timeout { get; set; }

    /// <summary>True while the watch is running.</summary>
    public bool Active { get; private set; }

    /// <summary>True once the time-out was reached; asking checks the time first while running.</summary>
    public bool TimeoutReached
    {
        get
        {
            if (Active) Check();
            return _timeoutRiched;
        }
    }

    /// <summary>Starts counting from now; raises an invalid-operation error when already running.</summary>
    public void Start()
    {
        if (Active) throw new InvalidOperationException("TimeoutModule double start attempt");
        Active = true;
        _timeoutRiched = false;
        _lastDateTime = _timeProvider.GetCurrentTime();
        StartInternal();
        _tickProvider.OnTick += TickHandler;
    }

    /// <summary>Stops counting; does nothing when not running.</summary>
    public void Stop()
    {
        if (!Active) return;
        Active = false;
        _tickProvider.OnTick -= TickHandler;
        StopInternal();
    }

    /// <summary>Stops, then clears the reached flag.</summary>
    public void Reset()
    {
        if (Active) Stop();
        _timeoutRiched = false;
    }

    /// <summary>Starts counting again from now.</summary>
    public void UpdateTime()
    {
        if (!Active) throw new InvalidOperationException("Try to update TimeoutModule in passive state");
        _lastDateTime = _timeProvider.GetCurrentTime();
    }

    /// <summary>Called when the watch starts, before it listens to ticks.</summary>
    protected virtual void StartInternal() { }

    /// <summary>Called when the watch stops, after it stopped listening to ticks.</summary>
    protected virtual void StopInternal() { }

    private void TickHandler(object? sender, EventArgs e) => Check();

    private void Check()
    {
        var elapsed = (long)(_timeProvider.GetCurrentTime() - _lastDateTime).TotalMilliseconds;
        // A negative span (clock went back) is a huge unsigned number: it fires.
        if (elapsed >= 0 && elapsed < Timeout) return;
        Stop();
        _timeoutRiched = true;
        OnTimeout(this, EventArgs.Empty);
    }
}

/// <summary>The plain time-out watch.</summary>
public class TimeoutModule : TimeoutModuleBase
{
    /// <summary>A watch checked on the ticks of <paramref name="tickProvider"/>, reading time from <paramref name="timeProvider"/>.</summary>
    public TimeoutModule(ITickProvider tickProvider, IDateProvider timeProvider) : base(tickProvider, timeProvider) { }
}
