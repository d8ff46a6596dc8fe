using Engine;

/// <summary>A hit zone of a shooter's body or head: shows an impact and passes the hit to its listeners.</summary>
public class BulletTargetObject : Component, IBulletTarget
{
    internal GameObject? _hitEffectPrefab;

    /// <summary>Shapes that flash briefly on a hit (set in the scene; optional, only a look).</summary>
    internal ShapeRenderer[]? _flashShapes;

    /// <summary>Whether a hit throws sparks (an enemy's zones; set in the scene).</summary>
    internal bool _sparks;

    public event Action<IBulletSource, RaycastHit, int>? OnHitEvent;

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        CombatEffects.Spawn(_hitEffectPrefab, hit.Point, System.Numerics.Quaternion.Identity, 2f);
        CombatEffects.Flash(_flashShapes);
        if (_sparks) CombatEffects.Sparks(hit.Point, hit.Normal);
        OnHitEvent?.Invoke(source, hit, damage);
    }
}
