/// <summary>
/// The config ids a level file may name, as the loader checks them: the configuration implements
/// it, so the levels need not know how its records are kept.
/// </summary>
public interface ILevelConfigIds
{
    bool HasShooter(string id);
    bool HasBullet(string id);

    /// <summary>False only when the configuration has explodables and none with this id.</summary>
    bool HasExplodable(string id);
}
