using System.Numerics;
using Engine;

/// <summary>
/// Says how a kill was made where it happened: "HEADSHOT" over an enemy killed by a head hit,
/// rising and fading for <see cref="Seconds"/> (game time, so a hit stop holds it too). One label,
/// reused: the latest head kill takes it over.
/// </summary>
public sealed class HitPopups : Component
{
    public const string HeadshotText = "HEADSHOT";

    /// <summary>Seconds a pop-up stays up.</summary>
    public const float Seconds = 0.9f;

    /// <summary>How far over the head the pop-up starts, in world units.</summary>
    public const float OverHead = 0.45f;

    internal Canvas? _canvas;
    internal Label? _label;

    private TextShadow? _shadow;
    private Vector3 _at;
    private float _age = Seconds;

    /// <summary>True while a pop-up is up.</summary>
    public bool Showing => _age < Seconds;

    public string? Text => Showing ? _label?.Text : null;

    /// <summary>Follows the enemy's death: a head kill gets its pop-up.</summary>
    public void Track(EnemyController enemy) => enemy.OnDeath += OnDeath;

    private void OnDeath(ShootController shooter)
    {
        if (!shooter.KilledByHead || shooter is not EnemyController enemy) return;
        Show(HeadshotText, enemy.HeadPoint + new Vector3(0, OverHead, 0));
    }

    public void Show(string text, Vector3 worldPoint)
    {
        if (_label == null) return;
        _label.Text = text;
        _at = worldPoint;
        _age = 0;
        Place();
    }

    protected override void LateUpdate()
    {
        if (_label == null) return;
        if (_age < Seconds) _age += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var label = _label!;
        // Dark under the bright words, which read badly bare over sand and sky.
        _shadow ??= TextShadow.Under(label);
        PlaceLabel(label);
        _shadow.Follow();
    }

    private void PlaceLabel(Label label)
    {
        var camera = Camera.Main;
        var screen = Engine.GetService<Screen>();
        var shown = Showing && camera != null && screen.Width > 0 && screen.Height > 0;
        var p = shown ? camera!.WorldToScreenPoint(_at) : default;
        shown &= p.Z > 0;
        if (label.GameObject.ActiveSelf != shown) label.GameObject.SetActive(shown);
        if (!shown) return;
        var k = _age / Seconds;
        var size = _canvas?.RectTransform.Rect.Size ?? new Vector2(screen.Width, screen.Height);
        // Rises by a tenth of the canvas height and fades over its last half.
        // Kept whole on the screen: a head near an edge pulls its pop-up in.
        var half = label.RectTransform.SizeDelta.X / 2;
        var x = Math.Clamp(size.X * p.X / screen.Width, half, MathF.Max(half, size.X - half));
        label.RectTransform.AnchoredPosition = new Vector2(x, size.Y * p.Y / screen.Height + 0.1f * size.Y * Easing.Evaluate(Ease.OutQuad, k));
        label.Color = label.Color.WithAlpha(k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f);
        var pop = 1f + 0.4f * (1f - Math.Min(1f, k * 6f));
        label.Transform.LocalScale = new Vector3(pop, pop, 1);
    }
}
