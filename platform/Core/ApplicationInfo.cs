namespace Engine;

/// <summary>
/// Shortcuts to the current engine's <see cref="ApplicationFacts"/>, and helpers about errors
/// that do not depend on a running engine.
/// </summary>
public static partial class ApplicationInfo
{
    private static ApplicationFacts Facts => EngineContext.Current.GetService<ApplicationFacts>();

    public static string Version => Facts.Version;
    public static RuntimePlatform Platform => Facts.Platform;
    public static bool IsDevelopmentBuild => Facts.IsDevelopmentBuild;
    public static string PersistentDataPath => Facts.PersistentDataPath;
    public static string DeviceId => Facts.DeviceId;
    public static void OpenUrl(string url) => Facts.OpenUrl(url);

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
