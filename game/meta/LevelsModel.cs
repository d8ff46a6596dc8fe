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
    public void MoveOnFrom(string? playedId, int playedNumber)
    {
        CurLevelId = LevelCatalog.Next(playedId);
        // The number first: should the model's own save be lost, the two disagree and the number
        // falls back to the layout's place, rather than a number running ahead of its layout.
        Prefs.SetInt(LevelNumberKey, Counters.Add(NumberOf(playedId, playedNumber), 1));
        Save();
    }

    /// <summary>
    /// Prefs key of the current level's number. Levels count on past the last layout (the seventh
    /// level is the first layout again), which the layout id alone cannot tell, and the model's
    /// own text keeps its one field.
    /// </summary>
    public const string LevelNumberKey = "LevelNumber";

    /// <summary>The current level's number, counting from 1 (see <see cref="NumberOf"/>).</summary>
    public int CurrentNumber() => NumberOf(CurLevelId, Prefs.GetInt(LevelNumberKey, 0));

    /// <summary>
    /// <paramref name="number"/> when it is a number of <paramref name="levelId"/>'s layout (every
    /// run through the layouts gives each one a number), else the layout's place in the first run:
    /// a save from before numbers were kept, or a number whose write went missing.
    /// </summary>
    public static int NumberOf(string? levelId, int number)
    {
        var index = LevelCatalog.IndexOf(levelId);
        return number >= 1 && LevelCatalog.IndexOfNumber(number) == index ? number : index + 1;
    }

    /// <summary>
    /// The layout the "GameLevel" scene being loaded plays: the one a replay asked for, else the
    /// current one.
    /// </summary>
    public string PlayingId(EngineContext engine) =>
        LevelCatalog.Ids[LevelCatalog.IndexOf(Replaying(engine) is { } replay ? replay.LevelId : CurLevelId)];

    /// <summary>The number of the level <see cref="PlayingId"/> plays, as the HUD shows it.</summary>
    public int PlayingNumber(EngineContext engine) =>
        Replaying(engine) is { } replay ? NumberOf(replay.LevelId, replay.Number) : CurrentNumber();

    private static ReplayRequest? Replaying(EngineContext engine) =>
        engine.TryGetService<ReplayRequest>(out var replay) && replay!.LevelId != null ? replay : null;

    /// <summary>
    /// Asks the next "GameLevel" scene to play <paramref name="levelId"/>, numbered
    /// <paramref name="number"/>, rather than the current level: a replay keeps the layout it was
    /// pressed in, which after a win is no longer the current one. The request lives on the engine
    /// only, so a restart plays the current level.
    /// </summary>
    public static void RequestReplay(EngineContext engine, string levelId, int number)
    {
        var replay = engine.GetService(_ => new ReplayRequest());
        replay.LevelId = levelId;
        replay.Number = number;
    }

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
        public string? LevelId;
        public int Number;
    }
}
