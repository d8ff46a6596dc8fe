using Engine;
using Newtonsoft.Json;

/// <summary>
/// The chain of gift boxes: when the last one was collected and which comes next. Stored state
/// and readiness here; collecting lives beside it (partial class). "Now" is the engine clock's
/// local time, so the fake clock drives readiness in tests.
/// </summary>
public partial class PeriodicGiftModel : BaseModel
{
    private readonly RemoteConfigsService? _remoteConfigsService;
    private readonly CoinsModel? _coinsModel;
    private readonly SkinsModel? _skinsModel;

    [JsonConverter(typeof(LocalDateTimeConverter))]
    public DateTime LastGiftCollectTime;
    public string? NextGiftBoxId;

    public PeriodicGiftModel(RemoteConfigsService? remoteConfigsService, CoinsModel? coinsModel, SkinsModel? skinsModel)
    {
        _remoteConfigsService = remoteConfigsService;
        _coinsModel = coinsModel;
        _skinsModel = skinsModel;
    }

    private PeriodicGiftConfig? GiftConfig => _remoteConfigsService?.PeriodicGiftConfig;

    private PeriodicGiftBoxConfig? NextBox => NextGiftBoxId == null ? null : GiftConfig?.GetById(NextGiftBoxId);

    /// <summary>A box is next in the chain.</summary>
    [JsonIgnore]
    public bool GiftAvailable => NextGiftBoxId != null;

    /// <summary>A box is next and its waiting time since the last collection has passed.</summary>
    [JsonIgnore]
    public bool GiftReady => GiftAvailable && TimeLeft <= TimeSpan.Zero;

    /// <summary>Time until the next box is ready (negative once it is); zero when no box is next.</summary>
    [JsonIgnore]
    public TimeSpan TimeLeft => NextBox is { } box
        ? LastGiftCollectTime + TimeSpan.FromSeconds(box.TimePeriodSeconds) - Time.LocalNow
        : TimeSpan.Zero;

    protected override string GetPrefsKey() => nameof(PeriodicGiftModel);

    /// <summary>
    /// The first box is only known where the scene's configuration carries the gift chain (the
    /// menu's does not). Saving "no next box" there would hide the gift for good, so the first
    /// start is kept open until a scene that knows the chain loads the model.
    /// </summary>
    protected override bool CanSaveFirstRunValues => GiftConfig != null;

    protected override void InitByDefaultValues()
    {
        LastGiftCollectTime = Time.LocalNow;
        NextGiftBoxId = GiftConfig?.GiftBoxs is { Count: > 0 } boxes ? boxes[0].Id : null;
    }
}
