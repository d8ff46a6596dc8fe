using System.Numerics;

namespace Engine;

/// <summary>One element as the window draws it.</summary>
/// <param name="Graphic">The image or label; read its picture, fill, text, alignment and wrapping from it.</param>
/// <param name="ScreenRect">Its rectangle in screen pixels (bottom left, y up).</param>
/// <param name="Color">Its colour with the enclosing groups' alpha multiplied in and a button's pressed or disabled tint applied.</param>
/// <param name="Scale">Screen pixels per unit of the element (multiply a label's font size by it).</param>
/// <param name="SortingOrder">The sorting order of its root canvas.</param>
public readonly record struct UiDrawItem(Graphic Graphic, Rect ScreenRect, Color Color, float Scale, int SortingOrder);

/// <summary>
/// Walks the UI of an engine: root canvases by sorting order (equal orders by creation), each
/// canvas's objects depth first in hierarchy order (parents before children, siblings in order).
/// That is the draw order, back to front; the pointer hits the last element that contains it.
/// Inactive objects, disabled components and objects outside every canvas are not part of it.
/// </summary>
public static class UiTree
{
    /// <summary>Tint of a pressed button's image.</summary>
    public const float PressedTint = 0.78f;

    /// <summary>Alpha factor of an image whose button is not interactable.</summary>
    public const float DisabledAlpha = 0.5f;

    /// <summary>The elements to draw this frame, back to front.</summary>
    public static List<UiDrawItem> CollectDrawItems(EngineContext engine, List<UiDrawItem>? into = null)
    {
        into ??= new List<UiDrawItem>();
        into.Clear();
        WalkCanvases(engine, (canvas, scale, go, frame, alpha, _) =>
        {
            foreach (var c in go.Components)
            {
                if (c is not Graphic { Enabled: true, IsDestroyed: false } g) continue;
                var color = g.Color;
                if (g is Image && go.GetComponent<Button>() is { } b)
                {
                    if (!b.IsInteractable()) color = color with { R = color.R * PressedTint, G = color.G * PressedTint, B = color.B * PressedTint, A = color.A * DisabledAlpha };
                    else if (b.IsPressed) color = color with { R = color.R * PressedTint, G = color.G * PressedTint, B = color.B * PressedTint };
                }
                color = color with { A = color.A * alpha };
                into.Add(new UiDrawItem(g, ToScreen(frame.Bounds, scale), color, scale * MathF.Abs(frame.Scale.Y), canvas.SortingOrder));
            }
        });
        return into;
    }

    /// <summary>The topmost object under a screen point that takes the pointer, or none.</summary>
    public static GameObject? Raycast(EngineContext engine, Vector2 screenPoint)
    {
        GameObject? top = null;
        var screen = engine.GetService<Screen>();
        WalkCanvases(engine, (_, scale, go, frame, _, blocks) =>
        {
            if (!blocks) return;
            foreach (var c in go.Components)
            {
                var hit = c switch
                {
                    Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } => ToScreen(frame.Bounds, scale).Contains(screenPoint),
                    InputBlocker { Enabled: true, IsDestroyed: false } blocker => blocker.CoversScreen
                        ? new Rect(0, 0, screen.Width, screen.Height).Contains(screenPoint)
                        : ToScreen(frame.Bounds, scale).Contains(screenPoint),
                    _ => false,
                };
                if (hit) { top = go; break; }
            }
        });
        return top;
    }

    /// <summary>Root canvases that are active and enabled, by sorting order, then creation order.</summary>
    public static List<Canvas> RootCanvases(EngineContext engine)
    {
        var list = new List<Canvas>();
        foreach (var go in engine.Objects.All)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            if (go.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) list.Add(c);
        }
        // Insertion sort, in place: stable (List.Sort is not), so creation order breaks ties, and quick for a few canvases.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    internal static Canvas? RootCanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c) found = c;
        return found;
    }

    private static Rect ToScreen(Rect canvasRect, float scale) =>
        new(canvasRect.X * scale, canvasRect.Y * scale, canvasRect.Width * scale, canvasRect.Height * scale);

    private delegate void ElementVisitor(Canvas canvas, float scale, GameObject go, UiFrame frame, float alpha, bool blocks);

    /// <summary>Visits every element of every root canvas in draw order.</summary>
    private static void WalkCanvases(EngineContext engine, ElementVisitor visit)
    {
        foreach (var canvas in RootCanvases(engine))
        {
            var scale = canvas.ScaleFactor;
            var frame = UiFrame.ForCanvas(canvas.Size, canvas.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero);
            Walk(canvas.GameObject, frame, 1f, true, (go, f, alpha, blocks) => visit(canvas, scale, go, f, alpha, blocks));
        }
    }

    /// <summary>Visits an object and its active descendants with their frames and the enclosing groups' alpha and raycast blocking.</summary>
    private static void Walk(GameObject go, UiFrame frame, float alpha, bool blocks, Action<GameObject, UiFrame, float, bool> visit)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
        }
        visit(go, frame, alpha, blocks);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var rt = child.GetComponent<RectTransform>();
            Walk(child, rt != null ? frame.Child(rt) : frame, alpha, blocks, visit);
        }
    }
}
