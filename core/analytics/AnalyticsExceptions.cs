namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>Refuses an event parameter that breaks a rule (a range, a length, a key); the base of the more specific refusals.</summary>
public class AnalyticsEventValidationException : Exception
{
    /// <summary>The refusal with <paramref name="message"/>.</summary>
    public AnalyticsEventValidationException(string message) : base(message) { }
}

/// <summary>Refuses a project name with characters other than ASCII letters and digits.</summary>
public class AnalyticsProjectNameValidationException : AnalyticsEventValidationException
{
    /// <summary>The refusal with <paramref name="message"/>.</summary>
    public AnalyticsProjectNameValidationException(string message) : base(message) { }
}

/// <summary>Refuses a key the statistics server computes itself.</summary>
public class AnalyticsWrongUseReservedParameterNameException : AnalyticsEventValidationException
{
    /// <summary>The refusal with <paramref name="message"/>.</summary>
    public AnalyticsWrongUseReservedParameterNameException(string message) : base(message) { }
}

/// <summary>Refuses a special key through a generic adder; it has a setter of its own.</summary>
public class AnalyticsWrongUseSpecialParameterNameException : AnalyticsEventValidationException
{
    /// <summary>The refusal with <paramref name="message"/>.</summary>
    public AnalyticsWrongUseSpecialParameterNameException(string message) : base(message) { }
}

/// <summary>Refuses a second parameter under a key when overriding was not asked for.</summary>
public class AnalyticsEventParameterAlreadyExistsException : AnalyticsEventValidationException
{
    /// <summary>The refusal for <paramref name="key"/>, naming the <paramref name="value"/> already stored.</summary>
    public AnalyticsEventParameterAlreadyExistsException(string key, object value)
        : base(string.Format("Event already has parameter Key:{0} and value: {1}", key, value)) { }
}

/// <summary>Refuses a value of a type the wire format cannot carry.</summary>
public class AnalyticsNotSupportedParameterTypeException : AnalyticsEventValidationException
{
    /// <summary>The refusal for <paramref name="type"/> under <paramref name="key"/>.</summary>
    public AnalyticsNotSupportedParameterTypeException(Type type, string key)
        : base(string.Format("Analitycs does not support type:{0} key:{1}", type, key)) { }
}

/// <summary>A send failure, wrapped so the remote log handlers can tell it apart and never loop on it.</summary>
public class AnalyticsFailedToSendEventException : AggregateException
{
    private readonly string _message;

    /// <summary>The failure <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public AnalyticsFailedToSendEventException(string message, Exception innerException) : base(message, innerException)
    {
        _message = message + " " + innerException.Message;
    }

    /// <summary>The given message, a blank and the inner error's message (no aggregate decoration).</summary>
    public override string Message => _message;
}

/// <summary>A server answered, but not with what the client expects (a failure status or an unexpected body).</summary>
public class UnexpectedServerResponceException : Exception
{
    /// <summary>The error for the answer <paramref name="responce"/>, prefixed with "Got unexpected server responce: ".</summary>
    public UnexpectedServerResponceException(string responce) : base("Got unexpected server responce: " + responce) { }
}
