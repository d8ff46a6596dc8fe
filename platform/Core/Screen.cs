using System.Numerics;

namespace Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>
/// The screen of one engine, in pixels with the origin at the bottom left and y up.
/// The window (or a test) sets its size; the safe area defaults to the whole screen.
/// </summary>
public sealed class Screen
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;

    public Vector2 Size => new(Width, Height);

    /// <summary>Portrait when taller than wide.</summary>
    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>The part of the screen not covered by notches or rounded corners.</summary>
    public Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Dots per inch, when known (0 otherwise).</summary>
    public float Dpi { get; set; }

    /// <summary>Raised after the size or the safe area changed.</summary>
    public event Action<Screen>? Changed;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width} x {height}.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Changed?.Invoke(this);
    }

    /// <summary>Sets the safe area; none means the whole screen.</summary>
    public void SetSafeArea(Rect? area)
    {
        _safeArea = area;
        Changed?.Invoke(this);
    }

    /// <summary>The current engine's screen.</summary>
    public static Screen Current => EngineContext.Current.GetService<Screen>();
}
