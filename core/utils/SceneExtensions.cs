using Engine;

namespace Halvorn.GameCore.Utils;

/// <summary>Placement helpers for scene objects.</summary>
public static class TransformExtensions
{
    /// <summary>Rounds each axis of the local position to the nearest integer, optionally through the children.</summary>
    public static void RoundPosition(this Transform transform, bool includeChildren)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new System.Numerics.Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        if (!includeChildren) return;
        foreach (var child in transform.Children.ToArray()) child.RoundPosition(true);
    }

    /// <summary>Moves <paramref name="current"/> under target's parent, right before or after target.</summary>
    public static void SetTransformAfterOrBefore(this Transform current, Transform target, bool isBefore)
    {
        current.SetParent(target.Parent);
        var index = target.GetSiblingIndex();
        if (current.GetSiblingIndex() < index) index--;
        current.SetSiblingIndex(isBefore ? index : index + 1);
    }
}
