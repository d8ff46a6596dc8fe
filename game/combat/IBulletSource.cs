/// <summary>Whoever fired a bullet; told after the bullet has hurt a target.</summary>
public interface IBulletSource
{
    void BulletHitObject(IBulletTarget hittedObject, int damage);
}
