using System.Numerics;
using Engine;

/// <summary>
/// The HUD's side of cover: a badge that says "COVER" while the player crouches in a fight and
/// "EXPOSED" (with a red rim along the screen's edges) while it stands up to fire, and a red warning
/// mark over every enemy <see cref="EnemyThreats"/> marks, pulsing, held at the screen's edge while
/// that enemy is off the screen (behind the camera, on the edge it is nearest).
/// </summary>
public sealed class ThreatMarksUI : Component
{
    public const string CoverText = "COVER", ExposedText = "EXPOSED";

    /// <summary>How far over the head's centre a mark floats, in world units (over the health bar).</summary>
    public const float OverHead = 0.85f;

    /// <summary>Canvas units a mark held at the edge keeps from it.</summary>
    public const float EdgeInset = 60f;

    /// <summary>Opacity of the exposed rim, and pulses of the marks per second.</summary>
    private const float RimAlpha = 0.28f, PulseRate = 3f;

    internal Canvas? _canvas;
    internal PlayerCover? _cover;
    internal EnemyThreats? _threats;
    internal RectTransform? _badge;
    internal Image? _badgeBack;
    internal Label? _badgeText;
    internal Image[] _rim = [];
    internal Color _coverColor = new(0.18f, 0.49f, 0.84f, 0.9f);
    internal Color _exposedColor = new(0.82f, 0.2f, 0.18f, 0.95f);

    private readonly List<(EnemyController Enemy, RectTransform Mark)> _marks = new();
    private float _pulse;

    /// <summary>Shows a mark for <paramref name="enemy"/> (anchored at the canvas's bottom left) while it is marked.</summary>
    public void Track(EnemyController enemy, RectTransform mark)
    {
        mark.GameObject.SetActive(false);
        _marks.Add((enemy, mark));
    }

    /// <summary>The mark of an enemy, if it is shown, with its place in canvas units; for tests.</summary>
    public RectTransform? MarkOf(EnemyController enemy)
    {
        foreach (var (e, mark) in _marks)
            if (e == enemy) return mark.GameObject.ActiveSelf ? mark : null;
        return null;
    }

    /// <summary>What the badge says now: "COVER", "EXPOSED", or nothing outside a fight.</summary>
    public string? BadgeText => _badge != null && _badge.GameObject.ActiveSelf ? _badgeText?.Text : null;

    // After the camera has moved for the frame, so the marks sit on the heads as drawn.
    protected override void LateUpdate()
    {
        _pulse += Engine.Time.DeltaTime * PulseRate;
        ShowCover();
        var camera = Camera.Main;
        var screen = Engine.GetService<Screen>();
        var size = _canvas?.RectTransform.Rect.Size ?? Vector2.Zero;
        var scale = 1f + 0.15f * MathF.Sin(_pulse * MathF.Tau);
        foreach (var (enemy, mark) in _marks)
        {
            var show = _threats != null && _threats.IsMarked(enemy) && camera != null && screen.Width > 0 && screen.Height > 0
                && enemy.GameObject.ActiveInHierarchy;
            if (mark.GameObject.ActiveSelf != show) mark.GameObject.SetActive(show);
            if (!show) continue;
            var at = camera!.WorldToScreenPoint(enemy.HeadPoint + new Vector3(0, OverHead, 0));
            mark.AnchoredPosition = OnScreen(new Vector2(size.X * at.X / screen.Width, size.Y * at.Y / screen.Height), at.Z, size);
            mark.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    /// <summary>
    /// A point in canvas units kept inside the canvas by <see cref="EdgeInset"/>; a point behind the
    /// camera (<paramref name="depth"/> below 0) is mirrored first, as its projection is.
    /// </summary>
    public static Vector2 OnScreen(Vector2 at, float depth, Vector2 size)
    {
        var centre = size / 2;
        var way = at - centre;
        if (depth < 0) way = -way;
        var half = centre - new Vector2(EdgeInset, EdgeInset);
        if (half.X <= 0 || half.Y <= 0) return centre;
        var reach = Math.Max(Math.Abs(way.X) / half.X, Math.Abs(way.Y) / half.Y);
        if (depth >= 0 && reach <= 1f) return at;
        // Off the screen, or behind: along the way from the centre, onto the inset edge (dead behind: the bottom).
        return reach > 1e-6f ? centre + way / reach : centre - new Vector2(0, half.Y);
    }

    private void ShowCover()
    {
        var covered = _cover?.IsCovered == true;
        var exposed = _cover?.IsExposed == true;
        if (_badge != null)
        {
            var on = covered || exposed;
            if (_badge.GameObject.ActiveSelf != on) _badge.GameObject.SetActive(on);
            if (_badgeText != null) _badgeText.Text = exposed ? ExposedText : CoverText;
            if (_badgeBack != null) _badgeBack.Color = exposed ? _exposedColor : _coverColor;
        }
        foreach (var edge in _rim)
        {
            if (edge.GameObject.ActiveSelf != exposed) edge.GameObject.SetActive(exposed);
            edge.Color = edge.Color.WithAlpha(RimAlpha);
        }
    }
}
