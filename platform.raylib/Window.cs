namespace Engine.Desktop;

/// <summary>What game and tool code may ask of the running window, from the main thread.</summary>
public static class Window
{
    internal static GameWindow? Running;

    public static bool IsOpen => Running != null;

    /// <summary>
    /// Saves a PNG of the next finished frame. A relative <paramref name="path"/> (or none, for a
    /// time-stamped name) is placed in the screenshot folder. Returns the full path it will write.
    /// </summary>
    public static string RequestScreenshot(string? path = null) =>
        (Running ?? throw new InvalidOperationException("No game window is open.")).RequestScreenshot(path);

    /// <summary>Closes the window at the end of the current frame.</summary>
    public static void Close()
    {
        if (Running != null) Running.CloseRequested = true;
    }
}
