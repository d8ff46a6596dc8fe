using System.Numerics;
using Engine;

/// <summary>
/// Making shaped objects for the level: each call makes a child object (a template child under a
/// template parent, a live one otherwise) with a <see cref="ShapeRenderer"/>.
/// </summary>
public static class Shapes
{
    /// <summary>A new object under <paramref name="parent"/> (or at the scene root), live or template like its parent.</summary>
    public static GameObject Child(string name, Transform? parent, Vector3 localPosition, Vector3? localEuler = null)
    {
        var go = parent is { GameObject.IsTemplate: true } ? GameObject.CreateTemplate(name) : new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        if (localEuler is { } e) go.Transform.LocalEulerAngles = e;
        if (parent != null) go.Layer = parent.GameObject.Layer;
        return go;
    }

    public static ShapeRenderer Add(GameObject go, ShapeKind kind, Vector3 size, Color color, Vector3? offset = null,
        SurfaceLook look = SurfaceLook.Matte, bool shadow = false)
    {
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.Size = size;
        r.Color = color;
        r.Offset = offset ?? Vector3.Zero;
        r.Look = look;
        r.GroundShadow = shadow;
        return r;
    }

    public static ShapeRenderer Part(string name, Transform? parent, Vector3 localPosition, ShapeKind kind, Vector3 size, Color color,
        Vector3? offset = null, SurfaceLook look = SurfaceLook.Matte, bool shadow = false) =>
        Add(Child(name, parent, localPosition), kind, size, color, offset, look, shadow);
}
