using Engine;
using Halvorn.GameCore.Utils;

/// <summary>The skins model's operations: wearing, opening and buying skins.</summary>
public partial class SkinsModel
{
    /// <summary>Wears a skin; ownership is the caller's to check.</summary>
    public void ChangeSkin(string skinId)
    {
        ActiveSkinId = skinId;
        RaiseSkinChanged(skinId);
        Save();
    }

    /// <summary>Adds a skin to the owned ones; an owned skin only gets a warning.</summary>
    public void OpenNewSkin(string skinId)
    {
        if (IsOwned(skinId))
        {
            WarnOwned(skinId);
            return;
        }
        (OwnedSkinIds ??= []).Add(skinId);
        RaiseNewSkinOpened(skinId);
        Save();
    }

    /// <summary>Buys a skin for its own price; an owned skin only gets a warning.</summary>
    public void BuyNewSkin(string skinId)
    {
        if (IsOwned(skinId))
        {
            WarnOwned(skinId);
            return;
        }
        var price = _remoteConfigsService?.SkinCollection?.GetByID(skinId)?.CoinsCost ?? 0;
        _coinsModel?.SpentCoins(price, CoinSink.Skin);
        GameEvents.For(EngineContext.Current).Purchase(skinId, price);
        OpenNewSkin(skinId);
    }

    /// <summary>
    /// A skin neither owned nor excluded from random, chosen by its <c>Probability</c> weight;
    /// none when there is no candidate. Candidates whose weights are all 0 count as none
    /// (a weight of 0 is never picked).
    /// </summary>
    public string? GetNextRandomSkinId()
    {
        var candidates = new List<(string Item, int Weight)>();
        foreach (var skin in Skins)
            if (!skin.ExcludeFromRandomSkin && skin.Id != null && !IsOwned(skin.Id)) candidates.Add((skin.Id, skin.Probability));
        if (candidates.Count == 0 || candidates.Sum(c => (long)Math.Max(0, c.Weight)) <= 0) return null;
        return RandomHelper.GetElementByWeight(candidates);
    }

    /// <summary>
    /// Buys the next random skin for the price at <c>RandomOpenCount</c> and returns its id.
    /// The caller checks that a candidate exists, a price remains and the coins suffice; with no
    /// candidate nothing is spent and none is returned.
    /// </summary>
    public string? BuyNextRandomSkin()
    {
        var skinId = GetNextRandomSkinId();
        if (skinId == null) return null;
        var prices = _remoteConfigsService?.SkinCollection?.RandomSkinBuyCostProgression ?? [];
        var price = prices[RandomOpenCount];
        _coinsModel?.SpentCoins(price, CoinSink.Skin);
        GameEvents.For(EngineContext.Current).Purchase(skinId, price);
        RandomOpenCount = Counters.Add(RandomOpenCount, 1);
        // Opening the skin saves, the new count with it.
        OpenNewSkin(skinId);
        return skinId;
    }

    private bool IsOwned(string skinId) => OwnedSkinIds?.Contains(skinId) == true;

    private static void WarnOwned(string skinId) => EngineContext.Current.Log.LogWarning("Skin " + skinId + " already opened!!!");
}
