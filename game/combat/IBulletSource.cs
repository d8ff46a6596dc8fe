/// <summary>Whoever fired a bullet; told after the bullet has hurt a target.</summary>
public interface IBulletSource
{
    void BulletHitObject(IBulletTarget hittedObject, int damage);

    /// <summary>The record a bullet fired by this source flies with, given the bullet's own (by default that one).</summary>
    BulletConfig ShotConfig(BulletConfig configured) => configured;
}
