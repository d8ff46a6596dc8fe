namespace Engine;

/// <summary>
/// Simulates particle effects and records trails in the late phase, after animation (so trails see
/// where animated objects ended up). Effects of inactive objects are not stepped.
/// </summary>
public sealed class EffectsSystem : IEngineSystem
{
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<TrailEffect> _trails = new();

    public FramePhase Phase => FramePhase.LateUpdate;

    public int Order => 10;

    /// <summary>Random source of particle directions; replace with a seeded one for repeatable effects.</summary>
    public RandomSource Random { get; set; } = new(7);

    internal void Add(ParticleEffect e) => _particles.Add(e);
    internal void Remove(ParticleEffect e) => _particles.Remove(e);
    internal void Add(TrailEffect t) => _trails.Add(t);
    internal void Remove(TrailEffect t) => _trails.Remove(t);

    public void Step(EngineContext engine)
    {
        var dt = engine.Time.DeltaTime;
        var now = engine.Time.TimeSinceStart;
        for (var i = 0; i < _particles.Count; i++)
        {
            try { _particles[i].Step(dt, Random); }
            catch (Exception e) { engine.ReportUnhandled(e); }
        }
        for (var i = 0; i < _trails.Count; i++)
        {
            try { _trails[i].Step(now); }
            catch (Exception e) { engine.ReportUnhandled(e); }
        }
    }
}
