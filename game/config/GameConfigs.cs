// The records of this folder are plain tuning records read from the configuration collection. Member names in JSON are the
// field names; the reader also takes names differing only in letter case, leaves missing members
// at their zero values and ignores unknown ones.

/// <summary>The combat records of one configuration; each reference stays empty until its entry is parsed.</summary>
public class GameConfigs : ILevelConfigIds
{
    public CommonConfigs? CommonConfigs;
    public ShootersCollectionConfig? ShootersCollectionConfig;
    public BulletsCollectionConfig? BulletsCollectionConfig;
    public ExplodablesCollectionConfig? ExplodablesCollectionConfig;

    /// <summary>The weapon upgrades on sale; optional (none sells the default tracks).</summary>
    public WeaponUpgradesConfig? WeaponUpgradesConfig;

    /// <summary>The levels the collection serves past the shipped ones, in its order.</summary>
    public List<LevelConfig> Levels = new();

    bool ILevelConfigIds.HasShooter(string id) => ShootersCollectionConfig?.GetById(id) != null;
    bool ILevelConfigIds.HasBullet(string id) => BulletsCollectionConfig?.GetById(id) != null;
    bool ILevelConfigIds.HasExplodable(string id) => ExplodablesCollectionConfig is not { } ex || ex.GetById(id) != null;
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
