using Random = Engine.Random;

/// <summary>The chests model's operations: keys, opening a chest and drawing a screen's chests.</summary>
public partial class ChestsModel
{
    /// <summary>Index given to the skin chest when no chest holds a skin (outside 0 to 8).</summary>
    public const int NoSkinChestIndex = 10;

    /// <summary>One chest's contents: every chest carries a skin id and coins; <see cref="IsSkin"/> decides which it gives.</summary>
    public struct GeneratedChest
    {
        public bool IsSkin;
        public string SkinId;
        public int CoinsReward;
    }

    public void AddKey(int count)
    {
        KeysCount = Counters.Add(KeysCount, count);
        RaiseKeysChanged(KeysCount, count);
        Save();
    }

    /// <summary>Takes one key, without a check for zero: the screens only offer chests while keys are held.</summary>
    public void SpentKey()
    {
        KeysCount = Counters.Add(KeysCount, -1);
        RaiseKeysChanged(KeysCount, -1);
        Save();
    }

    public void OpenChest(GeneratedChest chest)
    {
        SpentKey();
        OpenedChestsCount = Counters.Add(OpenedChestsCount, 1);
        if (chest.IsSkin) _skinsModel?.OpenNewSkin(chest.SkinId);
        else _coinsModel?.AddCoins(chest.CoinsReward, CoinSource.Chest);
        Save();
    }

    /// <summary>
    /// Draws the nine chests of one screen. The lifetime chest number
    /// <c>GiveSkinInOpenedChestNumber</c> holds the skin when it falls on this screen; otherwise
    /// the skin lies at a random place, and no chest holds one once every random skin is owned.
    /// </summary>
    public Queue<GeneratedChest> GenerateChests()
    {
        var config = _remoteConfigsService?.ChestsConfig;
        var skinId = "";
        var skinIndex = NoSkinChestIndex;
        if (_skinsModel != null && !_skinsModel.AllRandomSkinsOpened && _skinsModel.GetNextRandomSkinId() is { } picked)
        {
            skinId = picked;
            var r = Random.Range(0, MaxChestsCount);
            var d = (config?.GiveSkinInOpenedChestNumber ?? 0) - OpenedChestsCount;
            skinIndex = d >= 1 && d <= MaxChestsCount ? d - 1 : r;
        }
        var queue = new Queue<GeneratedChest>(MaxChestsCount);
        for (var i = 0; i < MaxChestsCount; i++)
        {
            var coins = Random.Range(config?.MinCoins ?? 0, config?.MaxCoins ?? 0);
            queue.Enqueue(new GeneratedChest { IsSkin = i == skinIndex, SkinId = skinId, CoinsReward = coins });
        }
        return queue;
    }
}
