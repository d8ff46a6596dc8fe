using Engine;

/// <summary>
/// Tells on the aim marker what the aim rests on: its bars are red while the aim is on an enemy,
/// and grey while it rests on anything else, such as the top edge of the cover a hidden enemy will
/// rise from. A grey marker is a shot into the cover: a nudge up meets the enemy once it stands.
/// </summary>
public sealed class AimMarkerCue : Component
{
    internal PlayerShootController? _player;
    internal Image[] _bars = [];
    internal Color _onEnemy = Color.FromHex("#FF3B3B");
    internal Color _waiting = Color.FromHex("#B8BCC4");

    /// <summary>True while the aim rests on an enemy (the bars are red).</summary>
    public bool OnEnemy { get; private set; }

    protected override void LateUpdate()
    {
        var target = _player?.TargetTransform;
        OnEnemy = target != null && !target.IsDestroyed && target.GameObject.GetComponentInParent<EnemyController>() != null;
        var color = OnEnemy ? _onEnemy : _waiting;
        foreach (var bar in _bars) bar.Color = color;
    }
}
