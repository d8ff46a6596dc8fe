/// <summary>The current level's id, only loaded and saved: the game has one level scene and sets no id.</summary>
public class LevelsModel : BaseModel
{
    private readonly RemoteConfigsService? _remoteConfigsService;

    public string? CurLevelId;

    public LevelsModel(RemoteConfigsService? remoteConfigsService) => _remoteConfigsService = remoteConfigsService;

    internal RemoteConfigsService? RemoteConfigs => _remoteConfigsService;

    protected override string GetPrefsKey() => nameof(LevelsModel);

    // No first-run value: a new model saves a null id.
    protected override void InitByDefaultValues() { }

    public void NextLevel() { }
}
