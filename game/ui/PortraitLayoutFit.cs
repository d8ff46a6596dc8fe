using Engine;

/// <summary>
/// Keeps the game's portrait layout whole in a landscape window (a maximised desktop window, a
/// phone turned on its side): there the canvas scales by the height alone, so everything laid out
/// on the 1080 x 1920 reference fits from top to bottom and the spare width goes to the sides.
/// Blending width and height, as in portrait, would leave a landscape screen only about 1,100
/// units high, and the menu's rows would lie over each other.
/// </summary>
internal sealed class PortraitLayoutFit : Component
{
    /// <summary>How a portrait screen blends matching the width and the height.</summary>
    public const float PortraitMatch = 0.5f;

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
        _canvas.MatchWidthOrHeight = screen.Width > screen.Height ? 1f : PortraitMatch;
    }
}
