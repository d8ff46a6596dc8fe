using Engine;

/// <summary>The pieces of a built character that the combat components attach to.</summary>
public sealed class CharacterParts
{
    public required GameObject Visual;
    public required CharacterRig Rig;
    public required Animator Animator;
    public required Transform Torso, Head, Gun;

    /// <summary>A fixed muzzle point under the character's root (not under the animated gun, so aiming stays steady).</summary>
    public required Transform ShootPoint;

    /// <summary>Where the player's aim snaps to: the middle of the chest.</summary>
    public required Transform AimPoint;

    public required List<ShapeRenderer> Renderers;
}
