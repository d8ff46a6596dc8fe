namespace Halvorn.GameCore.AnalyticsSystem;

public class AnalyticsEventValidationException : Exception
{
    public AnalyticsEventValidationException(string message) : base(message) { }
}

public class AnalyticsProjectNameValidationException : AnalyticsEventValidationException
{
    public AnalyticsProjectNameValidationException(string message) : base(message) { }
}

public class AnalyticsWrongUseReservedParameterNameException : AnalyticsEventValidationException
{
    public AnalyticsWrongUseReservedParameterNameException(string message) : base(message) { }
}

public class AnalyticsWrongUseSpecialParameterNameException : AnalyticsEventValidationException
{
    public AnalyticsWrongUseSpecialParameterNameException(string message) : base(message) { }
}

public class AnalyticsEventParameterAlreadyExistsException : AnalyticsEventValidationException
{
    public AnalyticsEventParameterAlreadyExistsException(string key, object value)
        : base(string.Format("Event already has parameter Key:{0} and value: {1}", key, value)) { }
}

public class AnalyticsNotSupportedParameterTypeException : AnalyticsEventValidationException
{
    public AnalyticsNotSupportedParameterTypeException(Type type, string key)
        : base(string.Format("Analitycs does not support type:{0} key:{1}", type, key)) { }
}

/// <summary>A send failure, wrapped so the remote log handlers can tell it apart and never loop on it.</summary>
public class AnalyticsFailedToSendEventException : AggregateException
{
    private readonly string _message;

    public AnalyticsFailedToSendEventException(string message, Exception innerException) : base(message, innerException)
    {
        _message = message + " " + innerException.Message;
    }

    /// <summary>The given message, a blank and the inner error's message (no aggregate decoration).</summary>
    public override string Message => _message;
}

public class UnexpectedServerResponceException : Exception
{
    public UnexpectedServerResponceException(string responce) : base("Got unexpected server responce: " + responce) { }
}
