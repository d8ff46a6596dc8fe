using System.Numerics;
using Engine;

/// <summary>
/// A neutral character waiting by the route. The player running within <see cref="Reach"/> of it
/// (measured on the floor) rescues it once: it cheers, and <see cref="Rescued"/> is raised. Until
/// then it stands in the line of fire: its collider stops the player's bullets and the aim, and a
/// hit there loses it for good (it falls, <see cref="Lost"/> is raised and it can no longer be
/// rescued). Once rescued or lost its collider is off, so later shots pass where it stood.
/// </summary>
public sealed class RescueCharacter : Component, IBulletTarget
{
    /// <summary>How near, on the floor, the player passes to rescue the character.</summary>
    public const float Reach = 1.6f;

    internal Transform? _player;
    internal Animator? _animator;

    /// <summary>The character's hit zone; switched off once it is rescued or lost.</summary>
    internal Collider? _hitZone;

    public bool IsRescued { get; private set; }

    /// <summary>True once a bullet hit the character before it was rescued.</summary>
    public bool IsLost { get; private set; }

    public event Action? Rescued;

    public event Action? Lost;

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    protected override void Update()
    {
        if (IsRescued || IsLost || _player == null) return;
        var d = _player.Position - Transform.Position;
        if (new Vector2(d.X, d.Z).LengthSquared() > Reach * Reach) return;
        IsRescued = true;
        if (_hitZone != null) _hitZone.Enabled = false;
        _animator?.SetBool(CharacterAnim.Dance, true);
        GameSounds.Play(GameSound.Coin, Transform.Position);
        Rescued?.Invoke();
    }

    public void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        if (IsRescued || IsLost) return;
        IsLost = true;
        if (_hitZone != null) _hitZone.Enabled = false;
        GameSounds.Play(GameSound.BodyHit, hit.Point);
        _animator?.SetTrigger(CharacterAnim.Death);
        Lost?.Invoke();
    }
}
