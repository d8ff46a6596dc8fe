using Engine;
using Newtonsoft.Json;

/// <summary>What a press on an upgrade's buy button did, or would do.</summary>
public enum UpgradePurchase
{
    Bought,
    NotEnoughCoins,
    Maxed,
}

/// <summary>
/// The levels of the player's three weapon upgrades (fire rate, damage, magazine), bought with
/// coins in the shop at the prices of <see cref="WeaponUpgradesConfig"/>. A purchase takes the
/// coins once, raises the level and saves at once, like every purchase; a text saved before
/// upgrades existed (or without one of the levels) reads as level 0. A level above its track's
/// last (a configuration with fewer levels) is kept but counts as the last.
/// </summary>
public class WeaponUpgradesModel : BaseModel
{
    private readonly CoinsModel? _coinsModel;
    private readonly RemoteConfigsService? _remoteConfigsService;

    public int FireRateLevel;
    public int DamageLevel;
    public int MagazineLevel;

    public WeaponUpgradesModel(CoinsModel? coinsModel, RemoteConfigsService? remoteConfigsService)
    {
        _coinsModel = coinsModel;
        _remoteConfigsService = remoteConfigsService;
    }

    /// <summary>Raised after a purchase with the track's id and its new level.</summary>
    public event Action<string, int>? UpgradedEvent;

    /// <summary>The tracks on sale: the configuration's, else the built-in ones.</summary>
    [JsonIgnore]
    public WeaponUpgradesConfig Config => _remoteConfigsService?.GameConfigs.WeaponUpgradesConfig ?? WeaponUpgradesConfig.Default;

    protected override string GetPrefsKey() => nameof(WeaponUpgradesModel);

    protected override string? OutOfRange() =>
        FireRateLevel < 0 ? $"FireRateLevel {FireRateLevel} is below 0"
        : DamageLevel < 0 ? $"DamageLevel {DamageLevel} is below 0"
        : MagazineLevel < 0 ? $"MagazineLevel {MagazineLevel} is below 0"
        : null;

    protected override void InitByDefaultValues()
    {
        FireRateLevel = 0;
        DamageLevel = 0;
        MagazineLevel = 0;
    }

    /// <summary>The level bought on a track, at most the track's last.</summary>
    public int Level(string trackId) => Math.Min(Stored(trackId), MaxLevel(trackId));

    public int MaxLevel(string trackId) => Config.Track(trackId).MaxLevel;

    /// <summary>The price of the track's next level, or none once it is at its last.</summary>
    public int? NextPrice(string trackId)
    {
        var prices = Config.Track(trackId).Prices ?? [];
        var level = Stored(trackId);
        return level < prices.Length ? prices[level] : null;
    }

    /// <summary>What buying the track's next level would do now.</summary>
    public UpgradePurchase Check(string trackId) =>
        NextPrice(trackId) is not { } price ? UpgradePurchase.Maxed
        : (_coinsModel?.CoinsCount ?? 0) < price ? UpgradePurchase.NotEnoughCoins
        : UpgradePurchase.Bought;

    /// <summary>
    /// Buys the track's next level when a level remains and the coins cover it: the coins go once,
    /// the level rises and the model saves. Otherwise nothing changes and the answer says why.
    /// </summary>
    public UpgradePurchase Buy(string trackId)
    {
        var answer = Check(trackId);
        if (answer != UpgradePurchase.Bought) return answer;
        var price = NextPrice(trackId)!.Value;
        _coinsModel!.SpentCoins(price, CoinSink.Upgrade);
        ref var level = ref Field(trackId);
        level = Counters.Add(level, 1);
        GameEvents.For(EngineContext.Current).Purchase(PurchaseItem(trackId, level), price);
        Save();
        UpgradedEvent?.Invoke(trackId, level);
        return answer;
    }

    /// <summary>The purchase event's item: the track and the level bought ("Damage_3").</summary>
    public static string PurchaseItem(string trackId, int level) => trackId + "_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private int Stored(string trackId) => Field(trackId);

    private ref int Field(string trackId)
    {
        switch (trackId)
        {
            case WeaponUpgradesConfig.FireRateId: return ref FireRateLevel;
            case WeaponUpgradesConfig.DamageId: return ref DamageLevel;
            case WeaponUpgradesConfig.MagazineId: return ref MagazineLevel;
            default: throw new ArgumentException($"There is no weapon upgrade \"{trackId}\".", nameof(trackId));
        }
    }
}
