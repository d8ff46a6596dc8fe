public class ShootersCollectionConfig
{
    public List<ShooterConfig>? Shooters;

    /// <summary>The first shooter with exactly this id (ordinal), or none.</summary>
    public ShooterConfig? GetById(string id) => ConfigLookup.First(Shooters, id, s => s.Id);
}
