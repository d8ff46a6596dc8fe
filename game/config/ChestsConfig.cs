public class ChestsConfig
{
    public int MinCoins;
    public int MaxCoins;
    public int GiveSkinInOpenedChestNumber;
    public int CountAdditionalKeysPerAdShow;
    public int CountShowAdPerOneChestsWindow;
}
