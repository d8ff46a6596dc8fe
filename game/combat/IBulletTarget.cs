using Engine;

/// <summary>Anything a bullet (or a blast) can hurt; found on the object of the collider that was hit.</summary>
public interface IBulletTarget
{
    void Hit(IBulletSource source, RaycastHit hit, int damage);

    /// <summary>The target's own object switch (regardless of its parents).</summary>
    bool Active { get; set; }
}
