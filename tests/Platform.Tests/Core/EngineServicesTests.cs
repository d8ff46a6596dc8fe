using Engine;

namespace Platform.Tests.Core;

public class EngineServicesTests
{
    private sealed class Counter : IEngineSystem
    {
        public int Steps;
        public FramePhase Phase => FramePhase.Update;
        public void Step(EngineContext engine) => Steps++;
    }

    [Fact]
    public void ServicesAreMadeOnceOnFirstUseAndOnlyWhenSomethingSaysHow()
    {
        var engine = new EngineContext();
        Assert.Same(engine.GetService<Screen>(), engine.GetService<Screen>());
        var error = Assert.Throws<InvalidOperationException>(() => engine.GetService<Counter>());
        Assert.Equal("No Counter service is registered on this engine.", error.Message);

        var made = 0;
        engine.RegisterService(_ => { made++; return new Counter(); });
        Assert.False(engine.TryGetService<Counter>(out _));
        var counter = engine.GetService<Counter>();
        Assert.Same(counter, engine.GetService<Counter>());
        Assert.Same(counter, engine.GetService(_ => new Counter()));
        Assert.Equal(1, made);

        // A made system joins the frame loop.
        engine.Step(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, counter.Steps);
    }
}
