/// <summary>
/// Holds the skin list; lookup scans it for the first matching id.
/// </summary>
public class SkinCollectionConfig
{
    public List<SkinConfig>? Skins;
    public int[]? RandomSkinBuyCostProgression;

    public SkinConfig? GetByID(string id) => ConfigLookup.First(Skins, id, s => s.Id);
}
