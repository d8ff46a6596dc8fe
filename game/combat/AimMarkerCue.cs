using Engine;

/// <summary>
/// Tells on the aim marker what the aim rests on: its bars are red while the aim is on something a
/// shot does its work on (an enemy, or a surface on <see cref="_liveLayers"/>: a mirror to bank off,
/// a barrel), and grey while it rests on anything else, such as the top edge of the cover a hidden
/// enemy will rise from. A grey marker is a shot into the cover: a nudge up meets the enemy once it stands.
/// </summary>
public sealed class AimMarkerCue : Component
{
    internal PlayerShootController? _player;
    internal Image[] _bars = [];
    internal Color _live = Color.FromHex("#FF3B3B");
    internal Color _waiting = Color.FromHex("#B8BCC4");

    /// <summary>Layers besides the enemies' on which the aim counts as live (set in the scene).</summary>
    internal LayerMask _liveLayers;

    /// <summary>True while the aim rests on an enemy, a mirror or a barrel (the bars are red).</summary>
    public bool Live { get; private set; }

    protected override void LateUpdate()
    {
        var target = _player?.TargetTransform;
        Live = target != null && !target.IsDestroyed
            && ((_liveLayers.Value & (1 << target.GameObject.Layer)) != 0 || target.GameObject.GetComponentInParent<EnemyController>() != null);
        var color = Live ? _live : _waiting;
        foreach (var bar in _bars) bar.Color = color;
    }
}
