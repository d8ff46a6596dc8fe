using System.Globalization;

/// <summary>One allowed span of a record's numeric field (both ends included; NaN and infinities are never in it).</summary>
/// <param name="Record">The record class holding the field.</param>
/// <param name="Field">The field's name; a list's length is "Name (entries)", a list of numbers' items "Name[]".</param>
/// <param name="Values">The field's values on one record (one for a plain field, one per item for an array).</param>
public sealed record ConfigRange(Type Record, string Field, double Min, double Max, string Unit, Func<object, IEnumerable<double>> Values)
{
    public bool Holds(double value) => value >= Min && value <= Max;

    /// <summary>The span as the docs and the refusals write it ("0.05 to 10").</summary>
    public string Span => ConfigRanges.Number(Min) + " to " + ConfigRanges.Number(Max);
}

/// <summary>Two fields of one record where the first may not be above the second.</summary>
public sealed record ConfigOrder(Type Record, string Low, string High, Func<object, (double Low, double High)> Values);

/// <summary>
/// The one table of the values a configuration may hold: a row for every numeric field of every
/// record (and for the length of every list), and the pairs that must stand in order. A copy with
/// a value outside it is not playable: a download is refused, a saved copy set aside. The spans
/// are wide enough for any tuning a designer would ship and narrow enough that no value can hold
/// a frame, overflow a counter or make a level unwinnable by itself (a bullet that cannot fly, a
/// gap that never ends). docs/CONFIG.md lists the same table.
/// </summary>
public static class ConfigRanges
{
    public const int MaxEntriesPerList = 1000;
    public const int MaxBulletsPerSequence = 100;
    public const double MaxDelaySeconds = 10;
    /// <summary>The smallest gap between two sequences: a firing always rests between them.</summary>
    public const double MinSequenceGapSeconds = 0.05;
    public const int MaxHealth = 10_000;
    public const int MaxDamage = 10_000;
    public const int MaxCoins = 100_000_000;
    /// <summary>The most levels a weapon upgrade track may have.</summary>
    public const int MaxUpgradeLevel = 20;

    public static IReadOnlyList<ConfigRange> Rows { get; } =
    [
        Row<CameraConfig>(nameof(CameraConfig.CamHeight), r => r.CamHeight, -100, 100, "world units (read by nothing)"),

        Entries<ShootersCollectionConfig>(nameof(ShootersCollectionConfig.Shooters), r => r.Shooters?.Count),
        Row<ShooterConfig>(nameof(ShooterConfig.MinBulletsInSequence), r => r.MinBulletsInSequence, 1, MaxBulletsPerSequence, "bullets"),
        Row<ShooterConfig>(nameof(ShooterConfig.MaxBulletsInSequence), r => r.MaxBulletsInSequence, 1, MaxBulletsPerSequence, "bullets"),
        Row<ShooterConfig>(nameof(ShooterConfig.DelayBetweenBulletsInSequence), r => r.DelayBetweenBulletsInSequence, 0, MaxDelaySeconds, "seconds"),
        Row<ShooterConfig>(nameof(ShooterConfig.AdditionalRandomDelayBetweenBulletsInSequence), r => r.AdditionalRandomDelayBetweenBulletsInSequence, 0, MaxDelaySeconds, "seconds"),
        Row<ShooterConfig>(nameof(ShooterConfig.DelayBetweenShootSequences), r => r.DelayBetweenShootSequences, MinSequenceGapSeconds, MaxDelaySeconds, "seconds"),
        Row<ShooterConfig>(nameof(ShooterConfig.AdditionalRandomDelayBetweenShootSequences), r => r.AdditionalRandomDelayBetweenShootSequences, 0, MaxDelaySeconds, "seconds"),
        Row<ShooterConfig>(nameof(ShooterConfig.HP), r => r.HP, 1, MaxHealth, "health points"),
        Row<ShooterConfig>(nameof(ShooterConfig.MoveSpeed), r => r.MoveSpeed, 0.1, 100, "world units per second"),
        Row<ShooterConfig>(nameof(ShooterConfig.AimRandomRadius), r => r.AimRandomRadius, 0, 10, "world units"),
        Row<ShooterConfig>(nameof(ShooterConfig.AimLineSeconds), r => r.AimLineSeconds, 0, MaxDelaySeconds, "seconds (0: no aim line)"),
        Row<ShooterConfig>(nameof(ShooterConfig.RushDamage), r => r.RushDamage, 0, MaxDamage, "health points"),
        Row<ShooterConfig>(nameof(ShooterConfig.HeadHitMultiplier), r => r.HeadHitMultiplier, 0, 100, "times the damage (0: a head hit kills)"),
        Row<ShooterConfig>(nameof(ShooterConfig.Phases), r => r.Phases, 0, 5, "phases"),
        Row<ShooterConfig>(nameof(ShooterConfig.PhaseFireRateStep), r => r.PhaseFireRateStep, 0, 5, "faster per phase"),

        Entries<BulletsCollectionConfig>(nameof(BulletsCollectionConfig.Bullets), r => r.Bullets?.Count),
        Row<BulletConfig>(nameof(BulletConfig.MaxDistance), r => r.MaxDistance, 1, 1000, "world units"),
        Row<BulletConfig>(nameof(BulletConfig.Speed), r => r.Speed, 0.5, 500, "world units per second"),
        Row<BulletConfig>(nameof(BulletConfig.Damage), r => r.Damage, 1, MaxDamage, "health points"),
        Row<BulletConfig>(nameof(BulletConfig.Radius), r => r.Radius, 0.01, 2, "world units"),
        Row<BulletConfig>(nameof(BulletConfig.TraceLength), r => r.TraceLength, 0, 5, "seconds"),
        Row<BulletConfig>(nameof(BulletConfig.TraceStartW), r => r.TraceStartW, 0, 1, "world units"),
        Row<BulletConfig>(nameof(BulletConfig.TraceEndW), r => r.TraceEndW, 0, 1, "world units"),

        Entries<ExplodablesCollectionConfig>(nameof(ExplodablesCollectionConfig.Explodables), r => r.Explodables?.Count),
        Row<ExplodableConfig>(nameof(ExplodableConfig.DamageRadius), r => r.DamageRadius, 0.1, 50, "world units"),
        Row<ExplodableConfig>(nameof(ExplodableConfig.Damage), r => r.Damage, 1, MaxDamage, "health points"),
        Entries<GameConfigs>(nameof(GameConfigs.Levels), r => r.Levels?.Count),

        Entries<WeaponUpgradesConfig>(nameof(WeaponUpgradesConfig.Upgrades), r => r.Upgrades?.Count),
        new(typeof(WeaponUpgradeConfig), nameof(WeaponUpgradeConfig.Prices) + " (entries)", 0, MaxUpgradeLevel, "levels",
            r => ((WeaponUpgradeConfig)r).Prices is { } p ? [p.Length] : []),
        new(typeof(WeaponUpgradeConfig), nameof(WeaponUpgradeConfig.Prices) + "[]", 0, MaxCoins, "coins",
            r => ((WeaponUpgradeConfig)r).Prices?.Select(v => (double)v) ?? []),
        Row<WeaponUpgradeConfig>(nameof(WeaponUpgradeConfig.Step), r => r.Step, 0, 10, "per level (a share of the base; bullets for the magazine)"),

        Entries<SkinCollectionConfig>(nameof(SkinCollectionConfig.Skins), r => r.Skins?.Count),
        Entries<SkinCollectionConfig>(nameof(SkinCollectionConfig.RandomSkinBuyCostProgression), r => r.RandomSkinBuyCostProgression?.Length),
        new(typeof(SkinCollectionConfig), nameof(SkinCollectionConfig.RandomSkinBuyCostProgression) + "[]", 0, MaxCoins, "coins",
            r => ((SkinCollectionConfig)r).RandomSkinBuyCostProgression?.Select(v => (double)v) ?? []),
        Row<SkinConfig>(nameof(SkinConfig.Probability), r => r.Probability, 0, 1000, "weight"),
        Row<SkinConfig>(nameof(SkinConfig.CoinsCost), r => r.CoinsCost, 0, MaxCoins, "coins"),

        Row<ChestsConfig>(nameof(ChestsConfig.MinCoins), r => r.MinCoins, 0, 1_000_000, "coins"),
        Row<ChestsConfig>(nameof(ChestsConfig.MaxCoins), r => r.MaxCoins, 0, 1_000_000, "coins"),
        Row<ChestsConfig>(nameof(ChestsConfig.GiveSkinInOpenedChestNumber), r => r.GiveSkinInOpenedChestNumber, 1, 9, "opened chests"),
        Row<ChestsConfig>(nameof(ChestsConfig.CountAdditionalKeysPerAdShow), r => r.CountAdditionalKeysPerAdShow, 1, 100, "keys"),
        Row<ChestsConfig>(nameof(ChestsConfig.CountShowAdPerOneChestsWindow), r => r.CountShowAdPerOneChestsWindow, 0, 100, "adverts"),

        Entries<PeriodicGiftConfig>(nameof(PeriodicGiftConfig.GiftBoxs), r => r.GiftBoxs?.Count),
        Row<PeriodicGiftBoxConfig>(nameof(PeriodicGiftBoxConfig.TimePeriodSeconds), r => r.TimePeriodSeconds, 1, 31_536_000, "seconds (a year at most)"),
        Row<PeriodicGiftBoxConfig>(nameof(PeriodicGiftBoxConfig.CoinsCount), r => r.CoinsCount, 0, 1_000_000, "coins"),
    ];

    public static IReadOnlyList<ConfigOrder> Orders { get; } =
    [
        Order<ShooterConfig>(nameof(ShooterConfig.MinBulletsInSequence), nameof(ShooterConfig.MaxBulletsInSequence), r => (r.MinBulletsInSequence, r.MaxBulletsInSequence)),
        Order<ChestsConfig>(nameof(ChestsConfig.MinCoins), nameof(ChestsConfig.MaxCoins), r => (r.MinCoins, r.MaxCoins)),
    ];

    /// <summary>
    /// Checks every record the holder has; the first value out of the table is named with its
    /// record, field and value. Missing records are not this check's business.
    /// </summary>
    /// <exception cref="UnplayableConfigException">A record is empty or holds a value out of range.</exception>
    public static void Check(GameConfigs configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        Check(configs, "the configuration");
        if (configs.CommonConfigs is { } common)
        {
            Check(common, "common record");
            if (common.CameraConfig is { } camera) Check(camera, "camera record");
        }
        if (configs.ShootersCollectionConfig is { } shooters) CheckList(shooters, "shooter", shooters.Shooters, s => s.Id);
        if (configs.BulletsCollectionConfig is { } bullets) CheckList(bullets, "bullet", bullets.Bullets, b => b.Id);
        if (configs.ExplodablesCollectionConfig is { } explodables) CheckList(explodables, "explodable", explodables.Explodables, e => e.Id);
        if (configs.WeaponUpgradesConfig is { } upgrades) CheckList(upgrades, "weapon upgrade", upgrades.Upgrades, u => u.Id);
    }

    /// <summary>Checks the meta records (skins, chests, gifts) the same way.</summary>
    public static void Check(SkinCollectionConfig? skins, ChestsConfig? chests, PeriodicGiftConfig? gifts)
    {
        if (skins != null) CheckList(skins, "skin", skins.Skins, s => s.Id);
        if (chests != null) Check(chests, "chests record");
        if (gifts != null) CheckList(gifts, "gift box", gifts.GiftBoxs, g => g.Id);
    }

    private static void CheckList<TList, TEntry>(TList list, string kind, List<TEntry>? entries, Func<TEntry, string?> id)
        where TList : notnull where TEntry : class
    {
        Check(list, typeof(TList).Name);
        if (entries == null) return;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] ?? throw new UnplayableConfigException($"{typeof(TList).Name}: entry {i} is empty");
            Check(entry, $"{kind} \"{id(entry)}\" (entry {i})");
        }
    }

    /// <summary>Checks one record's own fields against its rows and orders; <paramref name="name"/> says which record it is.</summary>
    public static void Check(object record, string name)
    {
        var type = record.GetType();
        if (record is ShooterConfig { Kind: var kind } && !EnemyKinds.Known(kind))
            throw new UnplayableConfigException($"{name}: Kind \"{kind}\" is none of {string.Join(", ", EnemyKinds.All)}");
        foreach (var row in Rows)
        {
            if (row.Record != type) continue;
            foreach (var value in row.Values(record))
                if (!row.Holds(value))
                    throw new UnplayableConfigException($"{name}: {row.Field} {Number(value)} is out of range ({row.Span} {row.Unit})");
        }
        foreach (var order in Orders)
        {
            if (order.Record != type) continue;
            var (low, high) = order.Values(record);
            if (low > high)
                throw new UnplayableConfigException($"{name}: {order.Low} {Number(low)} is above {order.High} {Number(high)}");
        }
    }

    /// <summary>A value as its record holds it: integers whole, floats in their shortest form.</summary>
    internal static string Number(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15
            ? value.ToString("0", CultureInfo.InvariantCulture)
            : ((float)value).ToString("R", CultureInfo.InvariantCulture);

    private static ConfigRange Row<T>(string field, Func<T, double> value, double min, double max, string unit) =>
        new(typeof(T), field, min, max, unit, r => [value((T)r)]);

    private static ConfigRange Entries<T>(string list, Func<T, int?> count) =>
        new(typeof(T), list + " (entries)", 0, MaxEntriesPerList, "entries", r => count((T)r) is { } n ? [n] : []);

    private static ConfigOrder Order<T>(string low, string high, Func<T, (double, double)> values) =>
        new(typeof(T), low, high, r => values((T)r));
}
