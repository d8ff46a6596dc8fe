public class BulletsCollectionConfig
{
    public List<BulletConfig>? Bullets;

    public BulletConfig? GetById(string id) => ConfigLookup.First(Bullets, id, b => b.Id);
}
