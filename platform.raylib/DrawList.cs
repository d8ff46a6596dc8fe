namespace Engine.Desktop;

/// <summary>What the 3D view draws this frame, gathered in one walk over the live objects.</summary>
internal sealed class DrawList
{
    public readonly List<ShapeRenderer> Shapes = new();
    public readonly List<ParticleEffect> Particles = new();
    public readonly List<TrailEffect> Trails = new();
    public readonly List<LineEffect> Lines = new();

    public void Collect(EngineContext engine)
    {
        Shapes.Clear();
        Particles.Clear();
        Trails.Clear();
        Lines.Clear();
        var all = engine.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            var comps = go.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case ShapeRenderer { Visible: true, IsActiveAndEnabled: true } s: Shapes.Add(s); break;
                    case ParticleEffect { IsActiveAndEnabled: true, ParticleCount: > 0 } p: Particles.Add(p); break;
                    case TrailEffect { IsActiveAndEnabled: true } t: Trails.Add(t); break;
                    case LineEffect { IsActiveAndEnabled: true } l: Lines.Add(l); break;
                }
            }
        }
    }
}
