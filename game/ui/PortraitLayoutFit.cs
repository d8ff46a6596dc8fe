using Engine;

/// <summary>
/// Keeps the game's portrait layout, made on the 1080 x 1920 reference, whole on every screen:
/// the canvas is scaled so the whole reference fits the display's safe area. A tall phone (20:9,
/// 360 x 800) matches the width, so the rows of buttons keep their margins and spare height goes
/// above and below; a landscape window or a tablet matches the height, and the spare width goes
/// to the sides. Blending width and height instead leaves a 20:9 phone only about 970 units wide,
/// and the top bar's buttons lie over its counters.
/// </summary>
internal sealed class PortraitLayoutFit : Component
{
    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    // Every frame, before the UI is laid out: a window can be resized at any time.
    protected override void Update() => Apply();

    private void Apply()
    {
        if (_canvas == null) return;
        var screen = Screen.Current;
        _canvas.MatchWidthOrHeight = MatchFor(screen.Width, screen.Height, screen.SafeArea, _canvas.ReferenceResolution);
    }

    /// <summary>
    /// The blend whose scale fits the reference in the safe area: the smaller of the safe area's
    /// width and height ratios, as a point between the screen's own width and height ratios.
    /// </summary>
    internal static float MatchFor(float width, float height, Rect safe, System.Numerics.Vector2 reference)
    {
        var logW = MathF.Log2(width / reference.X);
        var logH = MathF.Log2(height / reference.Y);
        var wanted = MathF.Log2(MathF.Min(safe.Width / reference.X, safe.Height / reference.Y));
        if (MathF.Abs(logH - logW) < 1e-4f) return wanted <= logW ? 0f : 1f;
        return Math.Clamp((wanted - logW) / (logH - logW), 0f, 1f);
    }
}
