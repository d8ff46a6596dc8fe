namespace Engine;

/// <summary>
/// What the 3D view draws this frame, gathered in one walk over the live objects: visible shapes,
/// effects with something to show, the camera to look through and the light. The lists are reused
/// from frame to frame, so collecting allocates nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    /// <summary>Shapes to draw, in object order.</summary>
    public readonly List<ShapeRenderer> Shapes = new();

    /// <summary>Particle effects with at least one live particle.</summary>
    public readonly List<ParticleEffect> Particles = new();

    /// <summary>Active trails.</summary>
    public readonly List<TrailEffect> Trails = new();

    /// <summary>Active lines.</summary>
    public readonly List<LineEffect> Lines = new();

    /// <summary>The camera to look through: the first active one tagged "MainCamera", else the first active one (as <see cref="Camera.Main"/> chooses).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The first active directional light, if any.</summary>
    public DirectionalLight? Light { get; private set; }

    /// <summary>Refills the lists from the engine's live objects.</summary>
    public void Collect(EngineContext engine)
    {
        Shapes.Clear();
        Particles.Clear();
        Trails.Clear();
        Lines.Clear();
        Camera = null;
        Light = null;
        Camera? tagged = null;
        var all = engine.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            var comps = go.Components;
            var firstCamera = true;
            for (var j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case ShapeRenderer { Visible: true, IsActiveAndEnabled: true } s: Shapes.Add(s); break;
                    case ParticleEffect { IsActiveAndEnabled: true, ParticleCount: > 0 } p: Particles.Add(p); break;
                    case TrailEffect { IsActiveAndEnabled: true } t: Trails.Add(t); break;
                    case LineEffect { IsActiveAndEnabled: true } l: Lines.Add(l); break;
                    case DirectionalLight { IsActiveAndEnabled: true } d: Light ??= d; break;
                    case Camera c:
                        // Only an object's first camera counts, as GetComponent would find it.
                        if (!firstCamera) break;
                        firstCamera = false;
                        if (!c.IsActiveAndEnabled) break;
                        Camera ??= c;
                        if (tagged == null && go.Tag == Camera.MainCameraTag) tagged = c;
                        break;
                }
            }
        }
        if (tagged != null) Camera = tagged;
    }
}
