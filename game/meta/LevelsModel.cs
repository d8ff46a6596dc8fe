/// <summary>
/// The current level: <see cref="CurLevelId"/> is a layout id of <see cref="LevelCatalog"/>, or null
/// before the first level is won (which plays the first layout).
/// </summary>
public class LevelsModel : BaseModel
{
    private readonly RemoteConfigsService? _remoteConfigsService;

    public string? CurLevelId;

    public LevelsModel(RemoteConfigsService? remoteConfigsService) => _remoteConfigsService = remoteConfigsService;

    internal RemoteConfigsService? RemoteConfigs => _remoteConfigsService;

    protected override string GetPrefsKey() => nameof(LevelsModel);

    // No first-run value: a new model saves a null id.
    protected override void InitByDefaultValues() { }

    /// <summary>Moves on to the next layout of the run (back to the first after the last) and saves.</summary>
    public void NextLevel()
    {
        CurLevelId = LevelCatalog.Next(CurLevelId);
        Save();
    }

    /// <summary>The stored current level, read without a model owner (the level's builder runs before one exists).</summary>
    public static LevelsModel Stored()
    {
        var model = new LevelsModel(null);
        model.Load();
        return model;
    }
}
