// Plain tuning records read from the configuration collection. Member names in JSON are the
// field names; the reader also takes names differing only in letter case, leaves missing members
// at their zero values and ignores unknown ones.

/// <summary>The combat records of one configuration; each reference stays empty until its entry is parsed.</summary>
public class GameConfigs
{
    public CommonConfigs? CommonConfigs;
    public ShootersCollectionConfig? ShootersCollectionConfig;
    public BulletsCollectionConfig? BulletsCollectionConfig;
    public ExplodablesCollectionConfig? ExplodablesCollectionConfig;
}

public class CommonConfigs
{
    public CameraConfig? CameraConfig;
}

public class CameraConfig
{
    public float CamHeight;
}

public class ShootersCollectionConfig
{
    public List<ShooterConfig>? Shooters;

    /// <summary>The first shooter with exactly this id (ordinal), or none.</summary>
    public ShooterConfig? GetById(string id) => ConfigLookup.First(Shooters, id, s => s.Id);
}

/// <summary>How one kind of shooter fires, how much health it has and how fast it runs.</summary>
public class ShooterConfig
{
    public string? Id;
    public int MinBulletsInSequence;
    public int MaxBulletsInSequence;
    public float DelayBetweenBulletsInSequence;
    public float AdditionalRandomDelayBetweenBulletsInSequence;
    public float DelayBetweenShootSequences;
    public bool UseRandomBetweenShots;
    public float AdditionalRandomDelayBetweenShootSequences;
    public int HP;
    public float MoveSpeed;
    public float AimRandomRadius;
}

public class BulletsCollectionConfig
{
    public List<BulletConfig>? Bullets;

    public BulletConfig? GetById(string id) => ConfigLookup.First(Bullets, id, b => b.Id);
}

public class BulletConfig
{
    public string? Id;
    public float MaxDistance;
    public float Speed;
    public int Damage;
    public float Radius;
    public float TraceLength;
    public float TraceStartW;
    public float TraceEndW;
}

public class ExplodablesCollectionConfig
{
    public List<ExplodableConfig>? Explodables;

    public ExplodableConfig? GetById(string id) => ConfigLookup.First(Explodables, id, e => e.Id);
}

public class ExplodableConfig
{
    public string? Id;
    public float DamageRadius;
    public bool HitEnemyes;
    public bool HitPlayers;
    public int Damage;
}

public class SkinCollectionConfig
{
    public List<SkinConfig>? Skins;
    public int[]? RandomSkinBuyCostProgression;

    public SkinConfig? GetByID(string id) => ConfigLookup.First(Skins, id, s => s.Id);
}

public class SkinConfig
{
    public string? Id;
    public bool ExcludeFromRandomSkin;
    public string? IconName;
    public int Probability;
    public int CoinsCost;
}

public class ChestsConfig
{
    public int MinCoins;
    public int MaxCoins;
    public int GiveSkinInOpenedChestNumber;
    public int CountAdditionalKeysPerAdShow;
    public int CountShowAdPerOneChestsWindow;
}

public class PeriodicGiftConfig
{
    public List<PeriodicGiftBoxConfig>? GiftBoxs;

    public PeriodicGiftBoxConfig? GetById(string id) => ConfigLookup.First(GiftBoxs, id, b => b.Id);
}

public class PeriodicGiftBoxConfig
{
    public string? Id;
    public float TimePeriodSeconds;
    public string? SkinId;
    public int CoinsCount;
}

internal static class ConfigLookup
{
    /// <summary>First entry whose key equals <paramref name="id"/> ordinally; a missing list finds nothing.</summary>
    public static T? First<T>(List<T>? entries, string id, Func<T, string?> key) where T : class
    {
        if (entries == null) return null;
        foreach (var entry in entries)
        {
            if (entry != null && string.Equals(key(entry), id, StringComparison.Ordinal)) return entry;
        }
        return null;
    }
}
