using System.Numerics;

namespace Engine;

/// <summary>Short ways for scene builders to make UI objects in the current engine.</summary>
public static class UiFactory
{
    /// <summary>A root canvas (with its rectangle) scaled from the 1080 x 1920 reference.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle under a parent, anchored at one point (equal anchors) or stretched (different anchors).</summary>
    public static RectTransform CreateRect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform CreateStretched(string name, Component parent)
    {
        var rt = CreateRect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A button with an image, centred at a point of its parent.</summary>
    public static Button CreateButton(string name, Component parent, Vector2 anchoredPosition, Vector2 size, Color? color = null)
    {
        var rt = CreateRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), anchoredPosition, size);
        rt.GameObject.AddComponent<Image>().Color = color ?? Color.White;
        return rt.GameObject.AddComponent<Button>();
    }
}
