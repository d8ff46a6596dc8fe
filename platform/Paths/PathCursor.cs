using System.Numerics;

namespace Engine;

/// <summary>
/// A position on a <see cref="SplinePath"/>, set as a ratio of the path's length (0 = start,
/// 1 = end) or as a distance along it. Moving the ratio at a constant rate moves the position at a
/// constant speed. The cursor only reports; it moves nothing. Its path is <see cref="Path"/> when set,
/// else the first path on its own object or its parents.
/// </summary>
public sealed class PathCursor : Component
{
    private SplinePath? _path;
    private float _ratio;

    public SplinePath? Path
    {
        get => _path ?? GetComponentInParent<SplinePath>();
        set => _path = value;
    }

    /// <summary>Where the cursor stands, 0 to 1 (values outside are clamped).</summary>
    public float Ratio
    {
        get => _ratio;
        set => _ratio = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Length of the path in world units (0 without a path).</summary>
    public float Length => Path?.Length ?? 0f;

    /// <summary>Distance along the path at the cursor, world units; setting it moves the cursor.</summary>
    public float Distance
    {
        get => _ratio * Length;
        set
        {
            var length = Length;
            Ratio = length > 0 ? value / length : 0;
        }
    }

    /// <summary>World position at the cursor (the cursor's own position without a path).</summary>
    public Vector3 Position => Path is { } p ? p.GetPointAtDistance(Distance) : Transform.Position;

    /// <summary>Unit direction of travel at the cursor, world space; zero where the path has no direction.</summary>
    public Vector3 Tangent => Path is { } p ? p.GetTangentAtDistance(Distance) : Vector3.Zero;
}
