using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Core;

// Folders of this project are namespaces too, and would hide these types.
using Math = System.Math;

public class FrameLoopTests
{
    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom in update");
        }
    }

    [Fact]
    public void PostsMadeDuringADrainWaitForTheNextDrain()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        var dispatcher = host.Engine.Dispatcher;
        dispatcher.Post(_ =>
        {
            ran.Add("first");
            dispatcher.Post(_ => ran.Add("second"), null);
        }, null);
        var fromThread = new Thread(() => dispatcher.Post(_ => ran.Add("thread"), null));
        fromThread.Start();
        fromThread.Join();

        host.Frame();
        Assert.Equal(new[] { "first", "thread" }, ran);
        Assert.Equal(1, dispatcher.PendingCount);
        host.Frame();
        Assert.Equal(new[] { "first", "thread", "second" }, ran);
    }

    [Fact]
    public void UnhandledErrorsGoToTheLogAsExceptionsAndTheFrameGoesOn()
    {
        var messages = new List<(string Text, string Stack, LogType Type)>();
        using var host = new HeadlessHost();
        host.Engine.Log.MessageReceived += (text, stack, type) => messages.Add((text, stack, type));
        var thrower = new GameObject("t").AddComponent<Thrower>();
        var after = new GameObject("after").AddComponent<Recorder>();
        var late = 0;
        after.OnUpdate = _ => late++;
        host.Engine.Dispatcher.Post(_ => throw new FormatException("boom in callback"), null);

        host.RunFrames(2);
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, late);
        Assert.Equal(3, host.UnhandledErrors.Count);
        var exceptions = messages.Where(m => m.Type == LogType.Exception).ToList();
        Assert.Equal(3, exceptions.Count);
        Assert.Contains(exceptions, m => m.Text == "FormatException: boom in callback");
        Assert.Contains(exceptions, m => m.Text == "InvalidOperationException: boom in update" && m.Stack.Contains(nameof(Thrower.Update)));
    }

    [Fact]
    public void DefaultHandlerOfAPlainEngineWritesTheLog()
    {
        var engine = new EngineContext(new ManualClock(), new EngineLog { PrintToConsole = false });
        LogType? seen = null;
        engine.Log.MessageReceived += (_, _, t) => seen = t;
        engine.Dispatcher.Post(_ => throw new InvalidOperationException("x"), null);
        try { engine.Step(TimeSpan.FromSeconds(0.016)); }
        finally { engine.Release(); }
        Assert.Equal(LogType.Exception, seen);
    }

    [Theory]
    [InlineData(0.016, 0.016)]
    [InlineData(0.25, 0.25)]
    [InlineData(0.34, 1 / 3.0)]
    [InlineData(2.5, 1 / 3.0)]
    [InlineData(-1, 0)]
    public void FrameDurationIsClamped(double measured, double expected)
    {
        using var host = new HeadlessHost();
        host.Engine.Step(TimeSpan.FromSeconds(measured));
        Assert.Equal(expected, host.Engine.Time.DeltaTime, 5);
        Assert.Equal(Math.Max(0, measured), host.Engine.Time.UnclampedDeltaTime, 5);
    }

    [Fact]
    public void TimeSinceStartAddsClampedDurations()
    {
        using var host = new HeadlessHost();
        host.Frame(TimeSpan.FromSeconds(5));
        host.Frame(TimeSpan.FromSeconds(0.05));
        Assert.Equal(1 / 3.0 + 0.05, host.Engine.Time.TimeSinceStart, 5);
        Assert.Equal(2, Time.FrameCount);
    }
}
