/// <summary>
/// The player's weapon upgrades on sale in the shop: one track per kind (<see cref="FireRateId"/>,
/// <see cref="DamageId"/>, <see cref="MagazineId"/>). A track's level runs from 0 to the length of its
/// price list; buying level n + 1 costs <c>Prices[n]</c>, and each level adds <c>Step</c> to the
/// track's effect. A configuration without the record, or without a track, sells the
/// <see cref="Default"/> one, so a copy saved or served before upgrades existed keeps them on sale.
/// </summary>
public class WeaponUpgradesConfig
{
    public const string FireRateId = "FireRate";
    public const string DamageId = "Damage";
    public const string MagazineId = "Magazine";

    /// <summary>The tracks in shop order.</summary>
    public static readonly IReadOnlyList<string> TrackIds = [FireRateId, DamageId, MagazineId];

    public List<WeaponUpgradeConfig>? Upgrades;

    public WeaponUpgradeConfig? GetById(string id) => ConfigLookup.First(Upgrades, id, u => u.Id);

    /// <summary>The track sold under <paramref name="id"/>: this record's, else the default one.</summary>
    public WeaponUpgradeConfig Track(string id) => GetById(id) ?? Default.GetById(id)
        ?? throw new ArgumentException($"There is no weapon upgrade \"{id}\".", nameof(id));

    /// <summary>
    /// The built-in tracks (the same as the built-in configuration's "WeaponUpgrades" entry):
    /// fire rate +12 % shots a second per level, damage +20 % per level, magazine one more bullet
    /// per burst per level; five levels each, prices rising by about 350 coins a level (docs/ECONOMY.md tells why).
    /// </summary>
    public static WeaponUpgradesConfig Default { get; } = new()
    {
        Upgrades =
        [
            new WeaponUpgradeConfig { Id = FireRateId, Step = 0.12f, Prices = [1050, 1900, 2300, 2700, 3100] },
            new WeaponUpgradeConfig { Id = DamageId, Step = 0.2f, Prices = [1100, 1950, 2350, 2750, 3150] },
            new WeaponUpgradeConfig { Id = MagazineId, Step = 1f, Prices = [1000, 1850, 2250, 2650, 3050] },
        ],
    };
}

/// <summary>One upgrade track: its price curve and the effect of one level.</summary>
public class WeaponUpgradeConfig
{
    public string? Id;

    /// <summary>The price of each level in turn; the track's last level is the list's length.</summary>
    public int[]? Prices;

    /// <summary>
    /// What one level adds: for fire rate and damage a share of the base (0.12 = 12 % more shots a
    /// second, or 12 % more damage, per level), for the magazine whole bullets per burst.
    /// </summary>
    public float Step;

    public int MaxLevel => Prices?.Length ?? 0;
}
