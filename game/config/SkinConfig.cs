/// <summary>
/// Plain data for one skin, which SkinCollectionConfig.GetByID finds by Id.
/// </summary>
public class SkinConfig
{
    public string? Id;
    public bool ExcludeFromRandomSkin;
    public string? IconName;
    public int Probability;
    public int CoinsCost;
}
