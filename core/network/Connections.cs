namespace Halvorn.GameCore.Network;

public class ErrorSourceEventArgs : EventArgs
{
    public ErrorSourceEventArgs(Exception exception) => Exception = exception;

    public Exception Exception { get; }
}

public class TransmitDataEventArgs<T> : EventArgs
{
    public TransmitDataEventArgs(T data) => Data = data;

    public T Data { get; }
}

public class IDResponseEventArgs<TId, TResivedData> : EventArgs
{
    public IDResponseEventArgs(TId id, TResivedData data)
    {
        this.id = id;
        this.data = data;
    }

    public readonly TId id;
    public readonly TResivedData data;
}

public interface IErrorSource
{
    event EventHandler<ErrorSourceEventArgs> OnError;
}

public interface IDataSender<TData> : IErrorSource
{
    void Send(TData data);

    event EventHandler<TransmitDataEventArgs<TData>> OnDataSent;
}

public interface IDataReceiver<TData> : IErrorSource
{
    event EventHandler<TransmitDataEventArgs<TData>> OnDataReceived;
}

public interface IDataConnection<TSendData, TResiveData> : IDataSender<TSendData>, IDataReceiver<TResiveData>
{
}

public interface IRequestResponseConnection<TId, TSendData, TResiveData>
{
    event EventHandler<IDResponseEventArgs<TId, TResiveData>> OnResponse;

    event EventHandler<IDResponseEventArgs<TId, TResiveData>> OnRequest;

    void SendRequest(TSendData data, TId requestId);

    void SendResponse(TSendData data, TId responseId);
}

public interface IRequestIdGenerator<TId>
{
    TId GetId();
}

public interface ITickProvider
{
    event EventHandler OnTick;
}

public interface IDateProvider
{
    DateTime GetCurrentTime();
}

public class IDDuplicationException : Exception
{
    public IDDuplicationException(string message) : base(message) { }

    public IDDuplicationException(string message, Exception innerException) : base(message, innerException) { }
}

public class RequestCanceledException : Exception
{
    public RequestCanceledException(string? message = null) : base(message) { }
}

public class RequestTimeoutException : Exception
{
    public RequestTimeoutException(string message) : base(message) { }
}
