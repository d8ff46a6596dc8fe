using System.Numerics;
using Engine;

/// <summary>
/// Small health bars over the enemies that have been hit: each bar stays hidden until its enemy
/// loses health, then floats over its head, following it on the screen, until it dies.
/// </summary>
public sealed class EnemyHealthBars : Component
{
    /// <summary>How far over the head's centre the bar floats, in world units.</summary>
    public const float OverHead = 0.5f;

    internal Canvas? _canvas;

    private readonly List<Tracked> _bars = new();

    public sealed class Tracked
    {
        public required EnemyController Enemy;
        public required RectTransform Bar;
        public required Image Fill;
        public int Max;
    }

    public IReadOnlyList<Tracked> Bars => _bars;

    /// <summary>Follows <paramref name="enemy"/> with a bar (anchored at the canvas's bottom left) and its fill.</summary>
    public void Track(EnemyController enemy, RectTransform bar, Image fill)
    {
        bar.GameObject.SetActive(false);
        _bars.Add(new Tracked { Enemy = enemy, Bar = bar, Fill = fill });
    }

    /// <summary>Sets the full health each enemy's bar measures against (known once the enemies are initialised).</summary>
    public void Bind(Func<EnemyController, int> maxHp)
    {
        foreach (var t in _bars) t.Max = maxHp(t.Enemy);
    }

    // After the camera has moved for the frame, so the bars sit on the heads as drawn.
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var screen = Engine.GetService<Screen>();
        var size = _canvas?.RectTransform.Rect.Size ?? Vector2.Zero;
        foreach (var t in _bars)
        {
            var e = t.Enemy;
            // A boss has its own bar at the top.
            var hurt = t.Max > 0 && !e.IsDead && e.CurHP < t.Max && e.GameObject.ActiveInHierarchy && e.Kind is not BossPhases;
            Vector3 at = default;
            if (hurt && camera != null)
            {
                var head = e._headHit?.Transform.Position ?? e.AimPoint.Position;
                at = camera.WorldToScreenPoint(head + new Vector3(0, OverHead, 0));
            }
            var show = hurt && camera != null && at.Z > 0 && screen.Width > 0 && screen.Height > 0;
            if (t.Bar.GameObject.ActiveSelf != show) t.Bar.GameObject.SetActive(show);
            if (!show) continue;
            t.Bar.AnchoredPosition = new Vector2(size.X * at.X / screen.Width, size.Y * at.Y / screen.Height);
            t.Fill.FillAmount = e.CurHP / (float)t.Max;
        }
    }
}
