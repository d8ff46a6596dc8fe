using System.Numerics;
using Engine;

/// <summary>
/// The player's cover in a fight. Released, the character crouches behind the low block in front of
/// it and its body zone shrinks to the crouch, under the line the enemies' shots take over it; pressing,
/// it stands up to fire and the zone is the whole standing body. Enemies aim at <see cref="HeadAim"/>,
/// which only hits a standing player, except threats with an angle on the crouch (walkers, flankers:
/// <see cref="EnemyThreats"/>), which aim at <see cref="CoveredAim"/>. The state follows the player's
/// own pose (aiming is exposed), read each update, so a press and its exposure start in one frame.
/// </summary>
public sealed class PlayerCover : Component
{
    /// <summary>
    /// The body zone standing (from the feet: 0.75 to 2.25, head included) and crouched (0.3 to 1.45:
    /// the head and shoulders that peek over the block).
    /// </summary>
    public static readonly Vector3 StandingCenter = new(0, 1.5f, 0), StandingSize = new(0.6f, 1.5f, 0.4f);
    public static readonly Vector3 CoveredCenter = new(0, 0.875f, 0.05f), CoveredSize = new(0.6f, 1.15f, 0.5f);

    /// <summary>
    /// Heights over the feet the enemies aim at: the standing head, whose shots pass a quarter of a unit
    /// over the crouch from any range, and the crouched head, whose shots just clear the block's top.
    /// </summary>
    public const float HeadAimHeight = 1.85f, CoveredAimHeight = 1.38f;

    /// <summary>How far the whole character sinks under the rig's own crouch behind the block, and the seconds that takes.</summary>
    public const float CrouchDrop = 0.12f, CrouchSeconds = 0.15f;

    internal PlayerShootController? _player;
    internal BoxCollider? _bodyZone;

    /// <summary>The character's drawn body (the rig's root), sunk a little further while it crouches.</summary>
    internal Transform? _visual;

    /// <summary>Tells whether a fight is on (always, when unset); outside one the player is neither covered nor exposed.</summary>
    public Func<bool>? InFight { get; set; }

    private bool _covered = true;

    /// <summary>True in a fight while the player is alive and not aiming: crouched behind the block.</summary>
    public bool IsCovered => InFightNow && _player is { IsDead: false } p && p.CurAnimState != AnimationState.Aim;

    /// <summary>True in a fight while the player aims: standing, open to every enemy's shots.</summary>
    public bool IsExposed => InFightNow && _player is { IsDead: false } p && p.CurAnimState == AnimationState.Aim;

    private bool InFightNow => InFight?.Invoke() ?? true;

    public Vector3 HeadAim => Feet + new Vector3(0, HeadAimHeight, 0);

    public Vector3 CoveredAim => Feet + new Vector3(0, CoveredAimHeight, 0);

    /// <summary>Aims <paramref name="enemy"/>'s next sequence: at the crouch for a threat, else at the standing head.</summary>
    public void AimEnemy(EnemyController enemy, bool threat) => enemy.UpdateAimPoint(threat ? CoveredAim : HeadAim, null);

    private Vector3 Feet => _player?.Transform.Position ?? Transform.Position;

    protected override void Start() => Apply(crouched: true);

    protected override void Update()
    {
        // Aiming stands the zone up; anything else (crouched, running between fights) keeps it low.
        var crouched = _player is not { CurAnimState: AnimationState.Aim };
        if (crouched != _covered) Apply(crouched);
        if (_visual == null) return;
        // Only the crouch sinks: running, dancing and the fall stand on the floor.
        var goal = _player is { CurAnimState: AnimationState.Hide } ? -CrouchDrop : 0f;
        var at = _visual.LocalPosition;
        var step = CrouchDrop * Engine.Time.DeltaTime / CrouchSeconds;
        if (at.Y != goal) _visual.LocalPosition = at with { Y = at.Y < goal ? Math.Min(goal, at.Y + step) : Math.Max(goal, at.Y - step) };
    }

    private void Apply(bool crouched)
    {
        _covered = crouched;
        if (_bodyZone == null) return;
        _bodyZone.Center = crouched ? CoveredCenter : StandingCenter;
        _bodyZone.Size = crouched ? CoveredSize : StandingSize;
    }
}
