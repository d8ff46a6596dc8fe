using System.Numerics;

namespace Engine;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}

/// <summary>How a surface is lit when drawn.</summary>
public enum SurfaceLook
{
    /// <summary>Diffuse colour under the directional light and ambient.</summary>
    Matte,
    /// <summary>Bright, slightly blue, with a visible edge.</summary>
    Mirror,
    /// <summary>Drawn at full colour regardless of light (flashes, markers).</summary>
    Unlit,
}

/// <summary>
/// A primitive shape drawn at its object's transform. <see cref="Size"/> is in local units:
/// box edges; sphere diameter (X); capsule and cylinder diameter (X) and full height (Y);
/// plane X by Z extent. The window draws it; nothing here depends on drawing.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset = Vector3.Zero;
    public Color Color = Color.White;
    public SurfaceLook Look = SurfaceLook.Matte;

    /// <summary>Draw a dark disc on the ground below this shape.</summary>
    public bool GroundShadow;

    /// <summary>0 to 1: how much the shape is washed toward white (hit feedback).</summary>
    public float Flash;

    /// <summary>Hidden shapes stay in the scene but are not drawn.</summary>
    public bool Visible = true;
}

/// <summary>A directional light; the window uses the first active one, else a default from above.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Direction the light travels, in world space (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Per-engine look of the world: sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Color Background = new(0.55f, 0.75f, 0.95f);
    public Color Ambient = new(0.45f, 0.45f, 0.5f);

    /// <summary>Ground plane height for ground shadows.</summary>
    public float GroundHeight;

    public static RenderSettings Current => EngineContext.Current.GetService<RenderSettings>();
}
