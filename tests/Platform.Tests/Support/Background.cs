namespace Platform.Tests.Support;

/// <summary>
/// Waits for background work on the test's own thread. Engine tests stay synchronous: the
/// engine is current on this thread, so they block here and then run the frame that drains
/// the completion, instead of awaiting.
/// </summary>
internal static class Background
{
    public static void Finish(params Task[] work)
    {
        if (!Task.WaitAll(work, TimeSpan.FromSeconds(30))) throw new TimeoutException("Background work did not finish.");
    }
}
