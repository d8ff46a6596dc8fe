namespace Engine;

/// <summary>
/// Every service an engine offers, in one place: each is made on first use
/// (<see cref="EngineContext.GetService{T}()"/>) from what it needs; systems among them join the
/// frame loop then. A host may install its own first (<see cref="EngineContext.SetService{T}"/>),
/// as the headless host does with a seeded random source.
/// </summary>
public static class EngineServices
{
    public static void RegisterAll(EngineContext engine)
    {
        engine.RegisterService(e => new ApplicationFacts(e.Log));
        engine.RegisterService(e => new PrefsStore(e));
        engine.RegisterService(e => new ResourceStore(e));
        engine.RegisterService(_ => new SocialSdk());
        engine.RegisterService(_ => new RandomSource());
        engine.RegisterService(_ => new Screen());
        engine.RegisterService(_ => new RenderSettings());
        engine.RegisterService(e => new PointerInput(e));
        engine.RegisterService(e => new KeyboardInput(e));
        engine.RegisterService(e => new TweenRunner(e));
        engine.RegisterService(_ => new AnimationSystem());
        engine.RegisterService(_ => new EffectsSystem());
        engine.RegisterService(e => new PhysicsWorld(e));
        engine.RegisterService(e => new ImmediateGui(e));
        engine.RegisterService(e => new AudioSystem(e));
    }
}
