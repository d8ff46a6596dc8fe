using System.Numerics;
using Engine;

/// <summary>
/// A neutral character waiting by the route. The player running within <see cref="Reach"/> of it
/// (measured on the floor) rescues it once: it cheers, and <see cref="Rescued"/> is raised.
/// </summary>
public sealed class RescueCharacter : Component
{
    /// <summary>How near, on the floor, the player passes to rescue the character.</summary>
    public const float Reach = 1.6f;

    internal Transform? _player;
    internal Animator? _animator;

    public bool IsRescued { get; private set; }

    public event Action? Rescued;

    protected override void Update()
    {
        if (IsRescued || _player == null) return;
        var d = _player.Position - Transform.Position;
        if (new Vector2(d.X, d.Z).LengthSquared() > Reach * Reach) return;
        IsRescued = true;
        _animator?.SetBool(CharacterAnim.Dance, true);
        GameSounds.Play(GameSound.Coin, Transform.Position);
        Rescued?.Invoke();
    }
}
