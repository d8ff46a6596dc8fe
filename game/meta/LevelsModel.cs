using Engine;

/// <summary>
/// The current level: <see cref="CurLevelId"/> is a layout id of <see cref="LevelCatalog"/>, or null
/// before the first level is won (which plays the first layout). A win moves it on at once, so the
/// level after the one won is current however the win screen is left.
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

    /// <summary>
    /// Makes the layout after <paramref name="playedId"/> current (back to the first after the last)
    /// and saves. Moving on from the same level twice changes nothing, and moving on from a level
    /// replayed after its win lands where that win already did.
    /// </summary>
    public void MoveOnFrom(string? playedId)
    {
        CurLevelId = LevelCatalog.Next(playedId);
        Save();
    }

    /// <summary>
    /// The layout the "GameLevel" scene being loaded plays: the one a replay asked for, else the
    /// current one.
    /// </summary>
    public string PlayingId(EngineContext engine) =>
        LevelCatalog.Ids[LevelCatalog.IndexOf(engine.TryGetService<ReplayRequest>(out var replay) && replay!.LevelId != null ? replay.LevelId : CurLevelId)];

    /// <summary>
    /// Asks the next "GameLevel" scene to play <paramref name="levelId"/> rather than the current
    /// level: a replay keeps the layout it was pressed in, which after a win is no longer the
    /// current one. The request lives on the engine only, so a restart plays the current level.
    /// </summary>
    public static void RequestReplay(EngineContext engine, string levelId) => engine.GetService<ReplayRequest>().LevelId = levelId;

    /// <summary>Forgets a replay request once its level has started.</summary>
    public static void ClearReplay(EngineContext engine)
    {
        if (engine.TryGetService<ReplayRequest>(out var replay)) replay!.LevelId = null;
    }

    /// <summary>The stored current level, read without a model owner (the level's builder runs before one exists).</summary>
    public static LevelsModel Stored()
    {
        var model = new LevelsModel(null);
        model.Load();
        return model;
    }

    /// <summary>The layout a replay asked for, kept on the engine across the scene load.</summary>
    public sealed class ReplayRequest
    {
        public ReplayRequest(EngineContext engine) { }

        public string? LevelId;
    }
}
