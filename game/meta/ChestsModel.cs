/// <summary>Keys held and chests opened. Stored state here; the chest screen's operations live beside it (partial class).</summary>
public partial class ChestsModel : BaseModel
{
    /// <summary>Chests on the chests screen.</summary>
    public const int MaxChestsCount = 9;

    private readonly RemoteConfigsService? _remoteConfigsService;
    private readonly SkinsModel? _skinsModel;
    private readonly CoinsModel? _coinsModel;

    public int KeysCount;
    public int OpenedChestsCount;

    public ChestsModel(RemoteConfigsService? remoteConfigsService, SkinsModel? skinsModel, CoinsModel? coinsModel)
    {
        _remoteConfigsService = remoteConfigsService;
        _skinsModel = skinsModel;
        _coinsModel = coinsModel;
    }

    /// <summary>Raised with (new key count, signed change).</summary>
    public event Action<int, int>? KeysChangedEvent;

    internal void RaiseKeysChanged(int newCount, int change) => KeysChangedEvent?.Invoke(newCount, change);

    protected override string GetPrefsKey() => nameof(ChestsModel);

    protected override string? OutOfRange() =>
        KeysCount < 0 ? $"KeysCount {KeysCount} is below 0"
        : OpenedChestsCount < 0 ? $"OpenedChestsCount {OpenedChestsCount} is below 0"
        : null;

    protected override void InitByDefaultValues()
    {
        KeysCount = 0;
        OpenedChestsCount = 0;
    }
}
