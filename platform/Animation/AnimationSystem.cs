namespace Engine;

/// <summary>
/// Steps animation in the late phase (after components' LateUpdate), in this order every frame:
/// animators, then animation players, then character rigs (so a rig sees the state its animator
/// took this frame). Each kind runs in the order its components were enabled.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<CharacterRig> _rigs = new();

    public FramePhase Phase => FramePhase.LateUpdate;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(AnimationPlayer p) => _players.Add(p);
    internal void Remove(AnimationPlayer p) => _players.Remove(p);
    internal void Add(CharacterRig r) => _rigs.Add(r);
    internal void Remove(CharacterRig r) => _rigs.Remove(r);

    public void Step(EngineContext engine)
    {
        var dt = engine.Time.DeltaTime;
        // Index loops: a hook may enable or disable components; ones added now wait for the next frame.
        for (var i = 0; i < _animators.Count; i++) Run(engine, _animators[i], dt, static (a, d) => a.Step(d));
        for (var i = 0; i < _players.Count; i++) Run(engine, _players[i], dt, static (p, d) => p.Step(d));
        for (var i = 0; i < _rigs.Count; i++) Run(engine, _rigs[i], dt, static (r, d) => r.Step(d));
    }

    private static void Run<T>(EngineContext engine, T c, float dt, Action<T, float> step) where T : Component
    {
        if (!c.IsActiveAndEnabled) return;
        try { step(c, dt); }
        catch (Exception e) { engine.ReportUnhandled(e); }
    }
}
