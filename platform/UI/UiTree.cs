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
        var collector = new DrawCollector(into);
        WalkCanvases(engine, ref collector);
        return into;
    }

    /// <summary>The topmost object under a screen point that takes the pointer, or none.</summary>
    public static GameObject? Raycast(EngineContext engine, Vector2 screenPoint)
    {
        var screen = engine.GetService<Screen>();
        var finder = new HitFinder(screenPoint, new Rect(0, 0, screen.Width, screen.Height));
        WalkCanvases(engine, ref finder);
        return finder.Top;
    }

    /// <summary>Root canvases that are active and enabled, by sorting order, then creation order.</summary>
    public static List<Canvas> RootCanvases(EngineContext engine) => RootCanvases(engine, new List<Canvas>());

    /// <summary>The same as <see cref="RootCanvases(EngineContext)"/>, into a list the caller reuses (cleared first).</summary>
    public static List<Canvas> RootCanvases(EngineContext engine, List<Canvas> into)
    {
        into.Clear();
        var all = engine.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            if (go.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) into.Add(c);
        }
        // Insertion sort, in place: stable (List.Sort is not), so creation order breaks ties, and quick for a few canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        return into;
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

    /// <summary>What a walk does at each element; a struct, so walking makes no closures.</summary>
    private interface IElementVisitor
    {
        void Visit(Canvas canvas, float scale, GameObject go, UiFrame frame, float alpha, bool blocks);
    }

    private struct DrawCollector(List<UiDrawItem> into) : IElementVisitor
    {
        public void Visit(Canvas canvas, float scale, GameObject go, UiFrame frame, float alpha, bool blocks)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true, IsDestroyed: false } g) continue;
                var color = g.Color;
                if (g is Image && go.GetComponent<Button>() is { } b)
                {
                    if (!b.IsInteractable()) color = color with { R = color.R * PressedTint, G = color.G * PressedTint, B = color.B * PressedTint, A = color.A * DisabledAlpha };
                    else if (b.IsPressed) color = color with { R = color.R * PressedTint, G = color.G * PressedTint, B = color.B * PressedTint };
                }
                color = color with { A = color.A * alpha };
                into.Add(new UiDrawItem(g, ToScreen(frame.Bounds, scale), color, scale * MathF.Abs(frame.Scale.Y), canvas.SortingOrder));
            }
        }
    }

    private struct HitFinder(Vector2 point, Rect screen) : IElementVisitor
    {
        public GameObject? Top;

        public void Visit(Canvas canvas, float scale, GameObject go, UiFrame frame, float alpha, bool blocks)
        {
            if (!blocks) return;
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var hit = comps[i] switch
                {
                    Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } => ToScreen(frame.Bounds, scale).Contains(point),
                    InputBlocker { Enabled: true, IsDestroyed: false } blocker => blocker.CoversScreen
                        ? screen.Contains(point)
                        : ToScreen(frame.Bounds, scale).Contains(point),
                    _ => false,
                };
                if (hit) { Top = go; break; }
            }
        }
    }

    /// <summary>A list for the root canvases of one walk, handed back after it (a walk inside a walk makes its own).</summary>
    [ThreadStatic] private static List<Canvas>? t_canvases;

    /// <summary>Visits every element of every root canvas in draw order.</summary>
    private static void WalkCanvases<TVisitor>(EngineContext engine, ref TVisitor visitor) where TVisitor : struct, IElementVisitor
    {
        var canvases = t_canvases ?? new List<Canvas>();
        t_canvases = null;
        try
        {
            RootCanvases(engine, canvases);
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                var frame = UiFrame.ForCanvas(canvas.Size, canvas.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero);
                Walk(canvas, canvas.ScaleFactor, canvas.GameObject, frame, 1f, true, ref visitor);
            }
        }
        finally
        {
            canvases.Clear();
            t_canvases = canvases;
        }
    }

    /// <summary>Visits an object and its active descendants with their frames and the enclosing groups' alpha and raycast blocking.</summary>
    private static void Walk<TVisitor>(Canvas canvas, float scale, GameObject go, UiFrame frame, float alpha, bool blocks, ref TVisitor visitor)
        where TVisitor : struct, IElementVisitor
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
        }
        visitor.Visit(canvas, scale, go, frame, alpha, blocks);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var rt = child.GetComponent<RectTransform>();
            Walk(canvas, scale, child, rt != null ? frame.Child(rt) : frame, alpha, blocks, ref visitor);
        }
    }
}
