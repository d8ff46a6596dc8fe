/// <summary>
/// The player's weapon as the fight uses it: the configured shooter and bullet with the bought
/// upgrade levels applied. Fire rate divides every gap of a firing (between bullets, their random
/// extra, between bursts and the wait before the first) by 1 + step x level, so the weapon fires that many times
/// as often; the gap between bursts keeps the configuration's least
/// (<see cref="ConfigRanges.MinSequenceGapSeconds"/>). Damage multiplies a bullet's damage by
/// 1 + step x level (rounded, at least 1 more per level bought). The magazine is the burst: the
/// shooter has no reload, it fires bursts with a pause after each, and each level adds step whole
/// bullets to both ends of the burst's size, so the pauses come that much more rarely.
/// </summary>
public sealed class WeaponStats
{
    private readonly ShooterConfig _configured;
    private BulletConfig? _bulletIn;
    private BulletConfig? _bulletOut;

    private WeaponStats(ShooterConfig configured, WeaponUpgradesConfig upgrades, int fireRate, int damage, int magazine)
    {
        _configured = configured;
        Upgrades = upgrades;
        FireRateLevel = fireRate;
        DamageLevel = damage;
        MagazineLevel = magazine;
        FireRateFactor = 1 + upgrades.Track(WeaponUpgradesConfig.FireRateId).Step * fireRate;
        DamageFactor = 1 + upgrades.Track(WeaponUpgradesConfig.DamageId).Step * damage;
        ExtraBullets = (int)MathF.Round(upgrades.Track(WeaponUpgradesConfig.MagazineId).Step * magazine);
        Shooter = Upgraded(configured);
    }

    public WeaponUpgradesConfig Upgrades { get; }
    public int FireRateLevel { get; }
    public int DamageLevel { get; }
    public int MagazineLevel { get; }

    /// <summary>How many times as often the weapon fires as configured.</summary>
    public float FireRateFactor { get; }

    /// <summary>How many times the configured damage a bullet deals (before rounding).</summary>
    public float DamageFactor { get; }

    /// <summary>Bullets added to each end of the burst's size.</summary>
    public int ExtraBullets { get; }

    /// <summary>The shooter record the firing reads: the configured one, upgraded (the same record without upgrades).</summary>
    public ShooterConfig Shooter { get; }

    /// <summary>The weapon with the levels of <paramref name="model"/> (none: no upgrades) on <paramref name="shooter"/>.</summary>
    public static WeaponStats Of(ShooterConfig shooter, WeaponUpgradesModel? model) =>
        model == null
            ? new WeaponStats(shooter, WeaponUpgradesConfig.Default, 0, 0, 0)
            : new WeaponStats(shooter, model.Config, model.Level(WeaponUpgradesConfig.FireRateId),
                model.Level(WeaponUpgradesConfig.DamageId), model.Level(WeaponUpgradesConfig.MagazineId));

    /// <summary>The weapon at the given levels, each held within its track.</summary>
    public static WeaponStats At(ShooterConfig shooter, WeaponUpgradesConfig upgrades, int fireRate, int damage, int magazine)
    {
        int Held(string id, int level) => Math.Clamp(level, 0, upgrades.Track(id).MaxLevel);
        return new WeaponStats(shooter, upgrades, Held(WeaponUpgradesConfig.FireRateId, fireRate),
            Held(WeaponUpgradesConfig.DamageId, damage), Held(WeaponUpgradesConfig.MagazineId, magazine));
    }

    /// <summary>The weapon with every track at its last level.</summary>
    public static WeaponStats Full(ShooterConfig shooter, WeaponUpgradesConfig upgrades) =>
        At(shooter, upgrades, int.MaxValue, int.MaxValue, int.MaxValue);

    /// <summary>True when this is still the weapon of <paramref name="shooter"/> with the levels of <paramref name="model"/>.</summary>
    public bool Matches(ShooterConfig shooter, WeaponUpgradesModel? model) =>
        ReferenceEquals(shooter, _configured)
        && ReferenceEquals(Upgrades, model?.Config ?? WeaponUpgradesConfig.Default)
        && FireRateLevel == (model?.Level(WeaponUpgradesConfig.FireRateId) ?? 0)
        && DamageLevel == (model?.Level(WeaponUpgradesConfig.DamageId) ?? 0)
        && MagazineLevel == (model?.Level(WeaponUpgradesConfig.MagazineId) ?? 0);

    /// <summary>A bullet's damage with the damage upgrade.</summary>
    public int Damage(int configured)
    {
        if (DamageLevel == 0) return configured;
        var upgraded = (int)MathF.Round(configured * DamageFactor, MidpointRounding.AwayFromZero);
        return Math.Clamp(Math.Max(upgraded, configured + DamageLevel), 1, ConfigRanges.MaxDamage);
    }

    /// <summary>
    /// The record a bullet fired with this weapon flies with: <paramref name="configured"/> with the
    /// upgraded damage (itself without the upgrade). The last one made is kept, so shots allocate nothing.
    /// </summary>
    public BulletConfig Bullet(BulletConfig configured)
    {
        if (DamageLevel == 0) return configured;
        if (ReferenceEquals(configured, _bulletIn)) return _bulletOut!;
        var copy = CopyOf(configured);
        copy.Damage = Damage(configured.Damage);
        (_bulletIn, _bulletOut) = (configured, copy);
        return copy;
    }

    /// <summary>The smallest and largest number of bullets in a burst (the firing draws below the bound unless the two are equal).</summary>
    public (int Min, int Max) Burst => (Shooter.MinBulletsInSequence,
        Shooter.MaxBulletsInSequence > Shooter.MinBulletsInSequence ? Shooter.MaxBulletsInSequence - 1 : Shooter.MinBulletsInSequence);

    private ShooterConfig Upgraded(ShooterConfig c)
    {
        if (FireRateLevel == 0 && MagazineLevel == 0) return c;
        var k = FireRateFactor > 0 ? FireRateFactor : 1;
        var copy = CopyOf(c);
        copy.DelayBetweenBulletsInSequence = c.DelayBetweenBulletsInSequence / k;
        copy.AdditionalRandomDelayBetweenBulletsInSequence = c.AdditionalRandomDelayBetweenBulletsInSequence / k;
        copy.DelayBetweenShootSequences = Math.Max(c.DelayBetweenShootSequences / k, (float)Math.Min(ConfigRanges.MinSequenceGapSeconds, c.DelayBetweenShootSequences));
        copy.AdditionalRandomDelayBetweenShootSequences = c.AdditionalRandomDelayBetweenShootSequences / k;
        copy.MinBulletsInSequence = Math.Min(c.MinBulletsInSequence + ExtraBullets, ConfigRanges.MaxBulletsPerSequence);
        copy.MaxBulletsInSequence = Math.Min(c.MaxBulletsInSequence + ExtraBullets, ConfigRanges.MaxBulletsPerSequence);
        return copy;
    }

    /// <summary>A copy of a record's public fields (the records are plain field bags; fields added later come along).</summary>
    private static T CopyOf<T>(T record) where T : class, new()
    {
        var copy = new T();
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            field.SetValue(copy, field.GetValue(record));
        return copy;
    }
}
