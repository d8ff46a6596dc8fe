using Engine;

namespace Core.Tests.Tasks;

/// <summary>Each test gets its own headless engine, current on the test's thread.</summary>
public abstract class HostedTest : IDisposable
{
    protected readonly HeadlessHost Host = new();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Frame(int milliseconds) => Host.Frame(TimeSpan.FromMilliseconds(milliseconds));
}
