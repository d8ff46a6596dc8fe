public class PeriodicGiftBoxConfig
{
    public string? Id;
    public float TimePeriodSeconds;
    public string? SkinId;
    public int CoinsCount;
}
