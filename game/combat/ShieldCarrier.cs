using System.Numerics;
using Engine;

/// <summary>
/// A shield carrier: a shield in front of its body, on the cover layer, so the player's shots from
/// the front stop on it with a spark and a clang and do no harm. Its head shows over the shield's
/// top, and nothing guards its sides or a blast, so a head shot, a barrel's blast or a shot banked
/// in from the side gets it. The shield stays up when it ducks (so a crouched carrier is wholly
/// behind it) and turns with it. It stops shots once its carrier's fight has begun and until the
/// carrier falls: before and after, it is only drawn.
/// </summary>
public sealed class ShieldCarrier : EnemyKind
{
    /// <summary>The shield's size, and its centre in the carrier's space: from knee to neck, a step in front of the chest.</summary>
    public static readonly Vector3 Size = new(0.8f, 1.07f, 0.08f), Centre = new(0, 1.185f, 0.42f);

    /// <summary>The shield's collider; the look draws it.</summary>
    public BoxCollider Shield { get; private set; } = null!;

    /// <summary>What a bullet meets on the shield.</summary>
    public ShieldFace Face { get; private set; } = null!;

    protected override void Begin(ShooterConfig config)
    {
        var go = new GameObject("Shield") { Layer = LevelLayers.Cover };
        go.Transform.SetParent(Enemy.Transform, false);
        go.Transform.LocalPosition = Centre;
        Shield = go.AddComponent<BoxCollider>();
        Shield.Size = Size;
        Face = go.AddComponent<ShieldFace>();
        Shield.Enabled = false;
    }

    internal override void Started() => Shield.Enabled = true;

    internal override void Damaged()
    {
        if (Enemy.IsDead) Shield.Enabled = false;
    }
}

/// <summary>The face of a carrier's shield: a bullet on it stops with a spark (the scene's look) and a clang, and hurts nobody.</summary>
public sealed class ShieldFace : Component, IBulletTarget
{
    internal GameObject? _sparkPrefab;

    /// <summary>Bullets the shield has stopped.</summary>
    public int Stopped { get; private set; }

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        Stopped++;
        CombatEffects.Spawn(_sparkPrefab, hit.Point, CombatEffects.FacingNormal(hit.Normal), 1f);
        GameSounds.Play(GameSound.MirrorGlance, hit.Point);
    }
}
