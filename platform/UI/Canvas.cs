using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a screen-space UI. Its area covers the whole screen and is measured in canvas
/// units: the screen is scaled from <see cref="ReferenceResolution"/> (1080 x 1920 by default)
/// by a factor that blends matching the width (<see cref="MatchWidthOrHeight"/> 0) and matching
/// the height (1) on a logarithmic scale. The default 0.5 keeps a portrait layout usable in a
/// landscape window. Canvas point (0, 0) is the bottom-left screen corner, y up, like the screen.
/// A canvas below another canvas is laid out and drawn as a plain rectangle of the outer one;
/// only root canvases have their own <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _reference = new(1080, 1920);
    private float _match = 0.5f;

    /// <summary>Higher draws later, on top, and is hit first by the pointer.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution must be positive.");
            _reference = value;
        }
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The camera a screen names for this canvas, if any. Kept for the screens that set one;
    /// canvases are always drawn over the whole screen regardless.
    /// </summary>
    public Component? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height, _reference, _match);

    /// <summary>The canvas area in canvas units (screen size divided by the scale factor).</summary>
    public Vector2 Size => Screen.Size / ScaleFactor;

    /// <summary>The canvas area in screen pixels: the whole screen.</summary>
    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The canvas's own rectangle (added when missing); for a root canvas it always covers the canvas area.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Screen pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    private Screen Screen => Engine.GetService<Screen>();

    internal static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        var logW = MathF.Log2(width / reference.X);
        var logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
