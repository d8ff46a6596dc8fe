using System.Numerics;
using Engine;

/// <summary>
/// Short texts that pop up on the HUD where something happened ("+10" at a kill, HEADSHOT, DOUBLE
/// KILL): each swells in, rises <see cref="Rise"/> canvas units and fades over
/// <see cref="Seconds"/> of real time, then waits to be used again, so a busy fight makes no new
/// objects once its first pop-ups exist. Positions are screen pixels, as the camera gives them.
/// Each text has a dark <see cref="TextShadow"/>: bright words over a sunlit fight read badly bare.
/// </summary>
public sealed class HudPopups : Component
{
    public const float Seconds = 0.8f;
    public const float Rise = 140;

    internal Canvas? _canvas;
    internal float _fontSize = 56;

    private readonly List<Popup> _popups = new();

    private sealed class Popup
    {
        public required Label Label;
        public required TextShadow Shadow;
        public Vector2 Start;
        public Vector3? World;
        public float Age = float.PositiveInfinity;
        public bool Live => Age < Seconds;
    }

    /// <summary>The pop-ups showing now, oldest first (tests read them).</summary>
    internal IEnumerable<Label> Showing => _popups.Where(p => p.Live).Select(p => p.Label);

    /// <summary>Shows <paramref name="text"/> in <paramref name="color"/> centred on a screen point; answers its label (none without a canvas).</summary>
    public Label? Show(string text, Vector2 screenPoint, Color color)
    {
        if (_canvas == null) return null;
        var popup = _popups.Find(p => !p.Live) ?? New();
        popup.Label.Text = text;
        popup.Label.Color = color;
        popup.Start = _canvas.ScreenToCanvas(screenPoint);
        popup.World = null;
        popup.Age = 0;
        popup.Label.GameObject.SetActive(true);
        // The newest draws on top.
        popup.Shadow.Raise();
        Place(popup);
        return popup.Label;
    }

    /// <summary>
    /// Shows <paramref name="text"/> at a point of the world, followed as the camera moves (the kill
    /// camera's cut would otherwise leave it where the enemy was, across the words that follow the
    /// enemy); none while the point is behind the camera.
    /// </summary>
    public Label? Show(string text, Vector3 worldPoint, Color color)
    {
        if (Camera.Main is not { } camera || camera.WorldToScreenPoint(worldPoint) is not { Z: > 0 } p) return null;
        var label = Show(text, new Vector2(p.X, p.Y), color);
        if (label != null) _popups.Find(q => q.Label == label)!.World = worldPoint;
        return label;
    }

    /// <summary>Takes the pop-up of <paramref name="label"/> down now, if it is still up.</summary>
    public void End(Label? label)
    {
        var popup = _popups.Find(p => p.Label == label);
        if (popup is not { Live: true }) return;
        popup.Age = float.PositiveInfinity;
        popup.Label.GameObject.SetActive(false);
        popup.Shadow.Follow();
    }

    private Popup New()
    {
        var rt = UiFactory.CreateRect("Popup", this, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, _fontSize * 1.6f));
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = _fontSize;
        var popup = new Popup { Label = label, Shadow = TextShadow.Under(label) };
        _popups.Add(popup);
        return popup;
    }

    protected override void Update()
    {
        var dt = Engine.Time.UnclampedDeltaTime;
        foreach (var p in _popups)
        {
            if (!p.Live) continue;
            p.Age += dt;
            if (p.Live) Place(p);
            else
            {
                p.Label.GameObject.SetActive(false);
                p.Shadow.Follow();
            }
        }
    }

    private void Place(Popup p)
    {
        if (p.World is { } world && _canvas != null && Camera.Main is { } camera && camera.WorldToScreenPoint(world) is { Z: > 0 } at)
            p.Start = _canvas.ScreenToCanvas(new Vector2(at.X, at.Y));
        var t = Math.Clamp(p.Age / Seconds, 0f, 1f);
        var rt = p.Label.RectTransform;
        // Out-quad rise; a quick swell to 1.25 and back in the first fifth; fade over the last half.
        rt.AnchoredPosition = p.Start + new Vector2(0, Rise * (1 - (1 - t) * (1 - t)));
        var swell = t < 0.2f ? 1 + 0.25f * MathF.Sin(t / 0.2f * MathF.PI) : 1f;
        rt.Transform.LocalScale = new Vector3(swell, swell, 1);
        p.Label.Color = p.Label.Color.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f);
        p.Shadow.Follow();
    }
}
