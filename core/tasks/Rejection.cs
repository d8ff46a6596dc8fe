using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// The error of a rejected task as the task keeps it, shared by every task that a rejection
/// reaches. An error that had already been raised is kept as a capture, which holds the record
/// of where it was raised. An error never raised yet has no record to keep: it is kept as it is,
/// which saves the capture object, and rethrowing raises it afresh from the rethrow, as
/// rethrowing a capture of its empty record would.
/// </summary>
internal readonly struct Rejection
{
    /// <summary>The <see cref="Exception"/> itself or its <see cref="ExceptionDispatchInfo"/>.</summary>
    public readonly object Value;

    private Rejection(object value) => Value = value;

    /// <summary>The kept form of <paramref name="error"/>: a capture only when it has a record.</summary>
    public static Rejection Of(Exception error) => new(HasRecord(error) ? ExceptionDispatchInfo.Capture(error) : error);

    /// <summary>The kept form of an error the library has just made, which nobody has raised.</summary>
    public static Rejection OfNew(Exception error) => new(error);

    /// <summary>The kept form of an error just caught, which has a record.</summary>
    public static Rejection OfCaught(Exception error) => new(ExceptionDispatchInfo.Capture(error));

    /// <summary>Wraps a task's state that <see cref="IsRejection"/> answered true for.</summary>
    public static Rejection FromState(object state) => new(state);

    /// <summary>True for a state that is a kept error.</summary>
    public static bool IsRejection(object? state) => state is ExceptionDispatchInfo or Exception;

    /// <summary>The very error object the task was rejected with.</summary>
    public Exception Error => Value is ExceptionDispatchInfo capture ? capture.SourceException : Unsafe.As<Exception>(Value);

    /// <summary>Raises the error again: with its recorded stack for a capture, afresh otherwise.</summary>
    public void Throw()
    {
        if (Value is ExceptionDispatchInfo capture) capture.Throw();
        // A plain throw starts the record here, just as rethrowing the empty record would, and it
        // drops whatever raises of the object came since, so rethrowing again and again does not
        // let its record grow.
        throw Unsafe.As<Exception>(Value);
    }

    // Whether the error carries a record of being raised. The fields are read directly because
    // the public stack-trace text would have to be built first, which costs far more than the
    // capture it saves; where the fields are missing, every error is captured.
    private static bool s_noFields;

    private static bool HasRecord(Exception error)
    {
        if (s_noFields) return true;
        try
        {
            return StackTrace(error) != null || RemoteStackTrace(error) != null;
        }
        catch (MissingFieldException)
        {
            s_noFields = true;
            return true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stackTrace")]
    private static extern ref object? StackTrace(Exception error);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_remoteStackTraceString")]
    private static extern ref string? RemoteStackTrace(Exception error);
}
