using System.Numerics;
using Engine;

/// <summary>
/// The one way every scene builds its UI: one palette, flat buttons with a lip and a label,
/// panels, labels, icons from <c>meta/icons</c>, and the helper that fills a component's scene
/// fields while its object is still inactive. Sizes are canvas units on the 1080 x 1920
/// reference.
/// </summary>
internal static class UiKit
{
    public static readonly Color Backdrop = Color.FromHex("#1E2740");
    public static readonly Color PanelColor = Color.FromHex("#2C3A5E");
    public static readonly Color Dim = new(0.04f, 0.05f, 0.1f, 0.82f);
    public static readonly Color Primary = Color.FromHex("#2E9B57");
    public static readonly Color Secondary = Color.FromHex("#2E7DD7");
    public static readonly Color Warm = Color.FromHex("#E38B2C");
    public static readonly Color Danger = Color.FromHex("#C9463D");
    public static readonly Color Muted = Color.FromHex("#55607A");
    public static readonly Color Text = Color.FromHex("#F4F6FB");
    public static readonly Color Gold = Color.FromHex("#FFD25A");
    /// <summary>Dark text on light cards, and the level's see-through counter boxes.</summary>
    public static readonly Color Ink = Color.FromHex("#1B1F2A");
    /// <summary>The light card of the level's result screens.</summary>
    public static readonly Color Paper = Color.FromHex("#F4F1E8");
    public static readonly Color Success = Color.FromHex("#3AAE5C");
    public static readonly Color Failure = Color.FromHex("#C23B36");
    /// <summary>Enemy marks on the HUD (kills, fights to clear): the enemies' own red.</summary>
    public static readonly Color EnemyMark = Color.FromHex("#D23B36");
    public static readonly Color Coin = Color.FromHex("#FFC83D");

    public static Sprite Icon(string name) => new("meta/icons/" + name);

    /// <summary>A root canvas on the 1080 x 1920 reference, kept whole in a landscape window (<see cref="PortraitLayoutFit"/>).</summary>
    public static Canvas RootCanvas(string name, int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        canvas.GameObject.AddComponent<PortraitLayoutFit>();
        return canvas;
    }

    /// <summary>A rectangle filling <paramref name="parent"/>.</summary>
    public static RectTransform Stretched(string name, Component parent) => UiFactory.CreateStretched(name, parent);

    /// <summary>A root canvas with a safe-area helper; answers the safe rectangle to build in.</summary>
    public static RectTransform SafeCanvas(string name, int sortingOrder = 0)
    {
        var canvas = RootCanvas(name, sortingOrder);
        var safe = Stretched("Safe Area", canvas);
        Configure(canvas.GameObject, () => canvas.GameObject.AddComponent<SafeScreenHelper>()._safeAreaTransform = safe);
        return safe;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiFactory.CreateRect(name, parent, anchor, anchor, position, size);

    /// <summary>A band along the top of <paramref name="parent"/>, <paramref name="height"/> tall.</summary>
    public static RectTransform TopBand(string name, Component parent, float height) =>
        UiFactory.CreateRect(name, parent, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));

    /// <summary>A flat coloured box that takes no presses.</summary>
    public static Image Swatch(string name, Component parent, Color color, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var image = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Image Panel(string name, Component parent, Color color, bool stretch = true, Vector2? position = null, Vector2? size = null,
        Vector2? anchor = null)
    {
        var rt = stretch ? UiFactory.CreateStretched(name, parent) : Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size ?? new Vector2(900, 1200));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Label Label(string name, Component parent, string text, float fontSize, Vector2 position, Vector2 size,
        Color? color = null, Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Text;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// A coloured button with a centred label (the label is the button's "Text" child). The pivot
    /// defaults to the centre; corner buttons pass their corner so the position is an inset.
    /// </summary>
    public static Button Button(string name, Component parent, string text, Vector2 position, Vector2 size, Color color,
        float fontSize = 52, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size);
        rt.GameObject.AddComponent<Image>().Color = color;
        var button = Pressable(rt.GameObject.AddComponent<Button>());
        // A darker lip under the face reads as a raised, pressable button.
        var lip = UiFactory.CreateRect("Lip", rt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 12), new Vector2(0.5f, 0));
        var lipImage = lip.GameObject.AddComponent<Image>();
        lipImage.Color = Lip(color);
        lipImage.RaycastTarget = false;
        var label = UiFactory.CreateStretched("Text", rt).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Text;
        if (pivot is { } p) rt.Pivot = p;
        return button;
    }

    /// <summary>Gives a button the press animation every button of the game has (<see cref="ButtonPressAnimation"/>).</summary>
    public static Button Pressable(Button button)
    {
        button.GameObject.AddComponent<ButtonPressAnimation>();
        return button;
    }

    /// <summary>Gives a kit button a new face colour, its lip following.</summary>
    public static void Paint(Button button, Color color)
    {
        if (button.GameObject.GetComponent<Image>() is { } face) face.Color = color;
        if (button.Transform.Find("Lip")?.GameObject.GetComponent<Image>() is { } lip) lip.Color = Lip(color);
    }

    private static Color Lip(Color color) => color * new Color(0.6f, 0.6f, 0.6f);

    public static Label TextOf(Button button) => button.GameObject.GetComponentInChildren<Label>(true)!;

    public static Image Picture(string name, Component parent, Sprite? sprite, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var image = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), position, size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A full-screen input blocker, inactive until a screen raises it.</summary>
    public static GameObject Blocker(string name, Component parent, float dim = 0.35f)
    {
        var rt = Stretched(name, parent);
        rt.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, dim);
        rt.GameObject.AddComponent<InputBlocker>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A small burst of sparks in a colour, played by the screens on a reward.</summary>
    public static ParticleEffect Sparks(Component parent, Color color)
    {
        var go = new GameObject("Sparks");
        go.Transform.SetParent(parent.Transform, false);
        var p = go.AddComponent<ParticleEffect>();
        p.BurstCount = 24;
        p.Lifetime = 0.6f;
        p.Speed = 3f;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0);
        return p;
    }

    /// <summary>Adds a component to a new inactive object, lets the caller fill its scene fields, then activates it.</summary>
    public static T Authored<T>(string name, Action<T> fill, Component? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return Configure(go, () =>
        {
            var c = go.AddComponent<T>();
            fill(c);
            return c;
        });
    }

    /// <summary>
    /// Runs <paramref name="build"/> with <paramref name="go"/> inactive and switches it on after,
    /// so components whose creation step reads their fields see them filled.
    /// </summary>
    public static T Configure<T>(GameObject go, Func<T> build)
    {
        go.SetActive(false);
        var result = build();
        go.SetActive(true);
        return result;
    }

    /// <inheritdoc cref="Configure{T}(GameObject, Func{T})"/>
    public static void Configure(GameObject go, Action build) => Configure(go, () => { build(); return 0; });

    /// <summary>Hides an object until its logic shows it (a screen) or copies it (a template).</summary>
    public static T Hidden<T>(T part) where T : Component
    {
        part.GameObject.SetActive(false);
        return part;
    }
}
