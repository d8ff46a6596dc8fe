using System.Numerics;
using Engine;

/// <summary>One bullet in flight.</summary>
public interface IBulletController
{
    /// <summary>Raised when the bullet hurt a target or flew out of range (not on plain walls).</summary>
    event Action<IBulletController>? OnHit;

    void DestroyBulletWithEffect(int layer, Vector3 position, Vector3 normal);

    void DestroyBullet();

    GameObject GameObject { get; }
}
