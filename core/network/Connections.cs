namespace Halvorn.GameCore.Network;

/// <summary>Carries the error a connection reports through its error notification.</summary>
public class ErrorSourceEventArgs : EventArgs
{
    /// <summary>Arguments for <paramref name="exception"/>.</summary>
    public ErrorSourceEventArgs(Exception exception) => Exception = exception;

    /// <summary>The reported error.</summary>
    public Exception Exception { get; }
}

/// <summary>Carries one message a connection sent or received.</summary>
public class TransmitDataEventArgs<T> : EventArgs
{
    /// <summary>Arguments for <paramref name="data"/>.</summary>
    public TransmitDataEventArgs(T data) => Data = data;

    /// <summary>The message.</summary>
    public T Data { get; }
}

/// <summary>Carries a message together with the identifier that pairs a request with its response.</summary>
public class IDResponseEventArgs<TId, TResivedData> : EventArgs
{
    /// <summary>Arguments for the message <paramref name="data"/> under <paramref name="id"/>.</summary>
    public IDResponseEventArgs(TId id, TResivedData data)
    {
        this.id = id;
        this.data = data;
    }

    /// <summary>The identifier of the request or of the request answered.</summary>
    public readonly TId id;
    /// <summary>The message.</summary>
    public readonly TResivedData data;
}

/// <summary>Something that reports errors through a notification instead of raising them.</summary>
public interface IErrorSource
{
    /// <summary>Raised with each error.</summary>
    event EventHandler<ErrorSourceEventArgs> OnError;
}

/// <summary>The sending side of a message connection.</summary>
public interface IDataSender<TData> : IErrorSource
{
    /// <summary>Sends one message.</summary>
    void Send(TData data);

    /// <summary>Raised after a message was handed on.</summary>
    event EventHandler<TransmitDataEventArgs<TData>> OnDataSent;
}

/// <summary>The receiving side of a message connection.</summary>
public interface IDataReceiver<TData> : IErrorSource
{
    /// <summary>Raised for each message received.</summary>
    event EventHandler<TransmitDataEventArgs<TData>> OnDataReceived;
}

/// <summary>A two-way message connection: sends one message type and receives another.</summary>
public interface IDataConnection<TSendData, TResiveData> : IDataSender<TSendData>, IDataReceiver<TResiveData>
{
}

/// <summary>A connection that carries identified requests and responses both ways.</summary>
public interface IRequestResponseConnection<TId, TSendData, TResiveData>
{
    /// <summary>Raised when a response to one of our requests arrives, with its identifier.</summary>
    event EventHandler<IDResponseEventArgs<TId, TResiveData>> OnResponse;

    /// <summary>Raised when the other side sends a request, with its identifier.</summary>
    event EventHandler<IDResponseEventArgs<TId, TResiveData>> OnRequest;

    /// <summary>Sends a request under <paramref name="requestId"/>.</summary>
    void SendRequest(TSendData data, TId requestId);

    /// <summary>Sends a response to the request <paramref name="responseId"/>.</summary>
    void SendResponse(TSendData data, TId responseId);
}

/// <summary>Makes the identifiers that pair requests with responses; each must be new.</summary>
public interface IRequestIdGenerator<TId>
{
    /// <summary>A new identifier.</summary>
    TId GetId();
}

/// <summary>A source of regular ticks, on which time-outs are checked.</summary>
public interface ITickProvider
{
    /// <summary>Raised at every tick.</summary>
    event EventHandler OnTick;
}

/// <summary>Where a time-out reads the current time, so tests can set it.</summary>
public interface IDateProvider
{
    /// <summary>The current time.</summary>
    DateTime GetCurrentTime();
}

/// <summary>Raised when a request identifier is handed out twice while the first request is still waiting.</summary>
public class IDDuplicationException : Exception
{
    /// <summary>The error with <paramref name="message"/>.</summary>
    public IDDuplicationException(string message) : base(message) { }

    /// <summary>The error with <paramref name="message"/> and its cause.</summary>
    public IDDuplicationException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>Rejects the tasks of requests that were called off with <c>CancelAllRequests</c>.</summary>
public class RequestCanceledException : Exception
{
    /// <summary>The error, with an optional message.</summary>
    public RequestCanceledException(string? message = null) : base(message) { }
}

/// <summary>Rejects a request that got no response within its time-out.</summary>
public class RequestTimeoutException : Exception
{
    /// <summary>The error with <paramref name="message"/>.</summary>
    public RequestTimeoutException(string message) : base(message) { }
}
