using System.Numerics;
using Engine;

/// <summary>
/// A marksman: before each shot it holds its aim for the record's <see cref="ShooterConfig.AimLineSeconds"/>,
/// and an aim line runs from its gun to the point it will hit all that time, so the player sees the
/// shot coming and can take cover. The line goes when the bullet leaves, the firing stops or it dies.
/// </summary>
public sealed class Marksman : EnemyKind
{
    private float _windUp;
    private Vector3 _aimedAt;

    /// <summary>The aim line (its look is the scene's to restyle).</summary>
    public LineEffect Line { get; private set; } = null!;

    /// <summary>True while the aim line is shown (the wind-up of a shot).</summary>
    public bool Aiming => Line.GameObject.ActiveSelf;

    protected override void Begin(ShooterConfig config)
    {
        _windUp = config.AimLineSeconds;
        var go = new GameObject("AimLine");
        go.Transform.SetParent(Enemy.Transform, false);
        Line = go.AddComponent<LineEffect>();
        Line.Width = 0.035f;
        Line.Color = new Color(1f, 0.12f, 0.1f, 0.9f);
        go.SetActive(false);
    }

    internal override FiringWait ShowShoot(FiringWait turn, Vector3 aimedAt)
    {
        if (_windUp <= 0) return turn;
        // The turn (a tenth of a second) runs on inside the wind-up.
        _aimedAt = aimedAt;
        Line.GameObject.SetActive(true);
        PlaceLine();
        return FiringWait.For(TimeSpan.FromSeconds(Math.Max(_windUp, 0.1f)));
    }

    internal override void ShotLeaves() => Line.GameObject.SetActive(false);

    internal override void Stopped() => Line.GameObject.SetActive(false);

    internal override void Damaged()
    {
        if (Enemy.IsDead) Line.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (Aiming) PlaceLine();
    }

    private void PlaceLine()
    {
        Line.SetPosition(0, Enemy.MuzzlePosition);
        Line.SetPosition(1, _aimedAt);
    }
}
