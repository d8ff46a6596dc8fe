using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the 3D view looks from, in the engine's left-handed space (+Z forward, +Y up).
/// <see cref="FieldOfView"/> is vertical, in degrees.
/// </summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView = 60f, float Near = 0.3f, float Far = 1000f)
{
    /// <summary>The view used when the scene has no camera: from behind and above the origin, looking at it.</summary>
    public static CameraView Fallback
    {
        get
        {
            var position = new Vector3(0, 6, -10);
            return new CameraView(position, MathUtil.LookRotation(-position, Vector3.UnitY));
        }
    }

    /// <summary>World to view space, still left-handed (+Z ahead of the eye). Row-vector convention.</summary>
    public Matrix4x4 ViewMatrix()
    {
        var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>
    /// View to OpenGL clip space (depth -w..w). The eye looks along +Z, so this also turns the
    /// left-handed view into the right-handed clip space GL expects. Row-vector convention.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (Far + Near) / (Far - Near),
            M34 = 1f,
            M43 = -2f * Far * Near / (Far - Near),
        };
        return m;
    }
}
