public class PeriodicGiftConfig
{
    public List<PeriodicGiftBoxConfig>? GiftBoxs;

    public PeriodicGiftBoxConfig? GetById(string id) => ConfigLookup.First(GiftBoxs, id, b => b.Id);
}
