using System.Numerics;

namespace Engine;

/// <summary>
/// A UI rectangle placed inside its parent rectangle (the nearest ancestor with one, through
/// the object's <see cref="Transform"/> hierarchy; the canvas area for the top ones).
/// Anchors are fractions of the parent rectangle (equal anchors: a point; different: a stretch),
/// <see cref="SizeDelta"/> is the size beyond the anchors' span, <see cref="Pivot"/> is the
/// fraction of this rectangle that sits at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>. All in canvas units, y up.
/// The object's local scale (x, y) scales the rectangle and its children about the pivot,
/// and its local position (x, y) adds an offset in parent units, so position shakes and scale
/// punches move UI without touching the layout; keep both at their defaults otherwise.
/// Rotation is not part of UI layout. The rectangle of a root canvas's own object always
/// covers the canvas area.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>This rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect => ComputeFrame().Local;

    /// <summary>Width and height in its own units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Where this rectangle lies on its canvas, in canvas units from the bottom-left corner.</summary>
    public Rect CanvasRect => ComputeFrame().Bounds;

    /// <summary>Where this rectangle lies on the screen, in pixels from the bottom-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var s = RootCanvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, if any.</summary>
    public Canvas? RootCanvas => UiTree.RootCanvasOf(GameObject);

    /// <summary>The nearest ancestor rectangle, if any.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>Anchors to the parent's corners with no margin: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Anchors this rectangle to a part of a full-screen parent given in screen pixels (for
    /// example <see cref="Screen.SafeArea"/> inside the canvas's pixel size), with no margin.
    /// </summary>
    public void AnchorToScreenArea(Rect area, Vector2 parentPixelSize)
    {
        if (!(parentPixelSize.X > 0 && parentPixelSize.Y > 0)) throw new ArgumentOutOfRangeException(nameof(parentPixelSize), parentPixelSize, "The parent's size must be positive.");
        AnchorMin = area.Position / parentPixelSize;
        AnchorMax = (area.Position + area.Size) / parentPixelSize;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>True when the screen point (pixels) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    internal UiFrame ComputeFrame()
    {
        if (GameObject.GetComponent<Canvas>() is { Enabled: true } canvas && canvas.IsRootCanvas)
            return UiFrame.ForCanvas(canvas.Size, Pivot);
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<RectTransform>() is { } parent) return parent.ComputeFrame().Child(this);
            if (go.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) return UiFrame.ForCanvas(c.Size, Vector2.Zero).Child(this);
        }
        // Outside any canvas the parent area is the screen itself, one unit per pixel.
        var screen = (GameObject.Engine ?? EngineContext.Current).GetService<Screen>();
        var parentFrame = UiFrame.ForCanvas(screen.Size, Vector2.Zero);
        return parentFrame.Child(this);
    }
}

/// <summary>
/// A laid-out rectangle: its own rectangle (relative to its pivot), where its pivot lies on
/// the canvas and the scale its units have there.
/// </summary>
internal readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, Rect Local)
{
    public static UiFrame ForCanvas(Vector2 size, Vector2 pivot) =>
        new(pivot * size, Vector2.One, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));

    public Rect Bounds
    {
        get
        {
            var a = Origin + Scale * Local.Position;
            var b = Origin + Scale * (Local.Position + Local.Size);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public UiFrame Child(RectTransform rt)
    {
        var aMin = Local.Position + rt.AnchorMin * Local.Size;
        var aMax = Local.Position + rt.AnchorMax * Local.Size;
        var size = aMax - aMin + rt.SizeDelta;
        var local = rt.Transform.LocalPosition;
        var pivotInParent = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition + new Vector2(local.X, local.Y);
        var scale = rt.Transform.LocalScale;
        return new UiFrame(
            Origin + Scale * pivotInParent,
            Scale * new Vector2(scale.X, scale.Y),
            new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y));
    }
}
