using Newtonsoft.Json;

/// <summary>
/// Owned skins, the worn skin and the number of random purchases. This file holds the stored
/// state and what is computed from it; the shop's operations live beside it (partial class).
/// </summary>
public partial class SkinsModel : BaseModel
{
    public const string DefaultSkinId = "default";

    private readonly CoinsModel? _coinsModel;
    private readonly RemoteConfigsService? _remoteConfigsService;

    public List<string>? OwnedSkinIds;
    public string? ActiveSkinId;
    public int RandomOpenCount;

    public SkinsModel(CoinsModel? coinsModel, RemoteConfigsService? remoteConfigsService)
    {
        _coinsModel = coinsModel;
        _remoteConfigsService = remoteConfigsService;
    }

    /// <summary>Raised with the id of a skin that became owned.</summary>
    public event Action<string>? NewSkinOpenedEvent;

    /// <summary>Raised with the id of the skin now worn.</summary>
    public event Action<string>? SkinChangedEvent;

    private List<SkinConfig> Skins => _remoteConfigsService?.SkinCollection?.Skins ?? [];

    /// <summary>As many owned ids as the collection has skins.</summary>
    [JsonIgnore]
    public bool AllSkinsOpened => (OwnedSkinIds?.Count ?? 0) == Skins.Count;

    /// <summary>Every skin of the collection is excluded from random picks or owned.</summary>
    [JsonIgnore]
    public bool AllRandomSkinsOpened => Skins.All(s => s.ExcludeFromRandomSkin || (OwnedSkinIds?.Contains(s.Id!) ?? false));

    // The shop's operations raise the events through these.
    internal void RaiseNewSkinOpened(string skinId) => NewSkinOpenedEvent?.Invoke(skinId);
    internal void RaiseSkinChanged(string skinId) => SkinChangedEvent?.Invoke(skinId);

    protected override string GetPrefsKey() => nameof(SkinsModel);

    protected override string? OutOfRange() => RandomOpenCount < 0 ? $"RandomOpenCount {RandomOpenCount} is below 0" : null;

    protected override void InitByDefaultValues()
    {
        OwnedSkinIds = [DefaultSkinId];
        ActiveSkinId = DefaultSkinId;
        RandomOpenCount = 0;
    }
}
