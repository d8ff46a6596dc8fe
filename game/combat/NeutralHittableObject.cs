using Engine;

/// <summary>Scenery that shows an impact on every hit and never breaks.</summary>
public class NeutralHittableObject : Component, IBulletTarget
{
    internal GameObject? _bulletHitEffect;

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public void Hit(IBulletSource source, RaycastHit hit, int damage) =>
        CombatEffects.Spawn(_bulletHitEffect, hit.Point, CombatEffects.FacingNormal(hit.Normal), 3f);
}
