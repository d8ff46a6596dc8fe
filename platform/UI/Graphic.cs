namespace Engine;

/// <summary>
/// Something drawn in a UI rectangle (an image or a label). It takes the pointer when
/// <see cref="RaycastTarget"/> is on; events then go to the first object, from this one
/// up through its parents, that handles them.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (on by default).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle; one is added when the object has none.</summary>
    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } r && r.GameObject == GameObject ? r : _rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;
}

/// <summary>A picture, named so that the window (or the resources layer) can find what to draw.</summary>
public sealed class Sprite
{
    public Sprite(string name, object? texture = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    /// <summary>The loaded picture data the resources layer attached, if any; the window draws by name otherwise.</summary>
    public object? Texture { get; }

    public override string ToString() => Name;
}

public enum ImageType
{
    /// <summary>The whole picture, stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled = 1,
}

public enum FillMethod
{
    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal = 0,

    /// <summary>Fills from the bottom edge up.</summary>
    Vertical = 1,

    /// <summary>Fills clockwise from the top, like a clock hand.</summary>
    Radial360 = 2,
}

/// <summary>A picture (or a plain colour when it has none) in a rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The shown fraction of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of a screen rectangle a filled image covers for the horizontal and vertical
    /// methods (the whole rectangle otherwise; the window cuts radial fills itself).
    /// </summary>
    public Rect FilledPart(Rect full) => Type != ImageType.Filled ? full : FillMethod switch
    {
        FillMethod.Horizontal => full with { Width = full.Width * _fill },
        FillMethod.Vertical => full with { Height = full.Height * _fill },
        _ => full,
    };
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// Text in a rectangle, in the game's one font. Font size is in canvas units (scaled to
/// pixels with the canvas). Labels do not take the pointer unless asked, so a label on a
/// button never hides the button.
/// </summary>
public sealed class Label : Graphic
{
    private float _fontSize = 40f;

    public Label() => RaycastTarget = false;

    private string? _text = "";
    private char[] _buffer = [];
    private int _bufferLength;

    /// <summary>
    /// The text shown. A text given through <see cref="SetText"/> becomes a string only when this
    /// is read, so a label the window alone reads (a countdown) can change without making one.
    /// </summary>
    public string Text
    {
        get => _text ??= new string(_buffer, 0, _bufferLength);
        set
        {
            value ??= "";
            if (_text == null ? value.AsSpan().SequenceEqual(TextSpan) : value == _text) { _text = value; return; }
            _text = value;
            TextVersion++;
        }
    }

    /// <summary>The text shown, without making a string of it.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _buffer.AsSpan(0, _bufferLength);

    /// <summary>Changes whenever the text reads differently, so a drawer can tell a new text by it alone.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Shows a copy of <paramref name="text"/>; the label keeps its own buffer for it, so a text that changes often makes no garbage.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_buffer.Length < text.Length) _buffer = new char[Math.Max(text.Length, 16)];
        text.CopyTo(_buffer);
        _bufferLength = text.Length;
        _text = null;
        TextVersion++;
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be positive.");
            _fontSize = value;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width when on; otherwise text runs past it.</summary>
    public bool Wrap { get; set; } = true;
}
