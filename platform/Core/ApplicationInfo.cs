namespace Engine;

/// <summary>Helpers about errors that do not depend on a running engine.</summary>
public static partial class ApplicationInfo
{
    /// <summary>The stack-trace text of an error, inner errors included; empty when it was never thrown.</summary>
    public static string StackTraceOf(Exception exception)
    {
        var text = exception.StackTrace ?? string.Empty;
        for (var inner = exception.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner.StackTrace is { Length: > 0 } s)
                text += $"\n--- inner {inner.GetType().Name}: {inner.Message}\n{s}";
        }
        return text;
    }
}
