using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), with +Y up on the screen.
/// Screen points are pixels of the engine's <see cref="Screen"/>, origin at the bottom left, y up;
/// the z of a screen point is the depth in world units in front of the camera (along its forward
/// axis, not the straight distance). The camera's scale is ignored.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (default 60).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane (default 0.3); rays start on it.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane (default 1000).</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// The camera drawing the game: the first active camera whose object is tagged "MainCamera",
    /// else the first active camera, else none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            // A walk over the live objects rather than a list of cameras: the sound mix asks every frame.
            var objects = EngineContext.Current.Objects.All;
            Camera? first = null;
            for (var i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var components = go.ComponentList;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is not Camera c || c.IsDestroyed) continue;
                    if (go.Tag == MainCameraTag) return c;
                    first ??= c;
                }
            }
            return first;
        }
    }

    public Screen Screen => Engine.GetService<Screen>();

    /// <summary>Screen width over height.</summary>
    public float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>World to view space (left-handed: x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space, left-handed, depth mapped to [0, 1] between the near and far planes.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);

    private float TanHalfFov => MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    /// <summary>Pixels (x, y from the bottom left) and depth (z, world units in front of the camera) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var tan = TanHalfFov;
        var ndcX = v.X / (v.Z * tan * Aspect);
        var ndcY = v.Y / (v.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, v.Z);
    }

    /// <summary>The world point seen at pixel (x, y) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Transform.Position + Vector3.Transform(ViewDirection(screen.X, screen.Y) * screen.Z, Transform.Rotation);

    /// <summary>The ray from the near plane through pixel (x, y); the z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = ViewDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(v * NearClipPlane, rot), Vector3.Transform(v, rot));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    // View-space point at depth 1 seen at the pixel.
    private Vector3 ViewDirection(float x, float y)
    {
        var tan = TanHalfFov;
        var ndcX = x / Screen.Width * 2f - 1f;
        var ndcY = y / Screen.Height * 2f - 1f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }
}
