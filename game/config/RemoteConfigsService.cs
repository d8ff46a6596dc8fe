using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Serialization;

/// <summary>
/// Holds the parsed tuning of the running scene. At start-up it parses the saved copy of the
/// configuration collection when there is one, else the built-in resource; only
/// <see cref="UpdateConfigs"/> downloads the server's copy. Every scene finds or makes its own
/// service and parses again.
///
/// A copy other than the built-in one is taken only when it is playable: every combat record
/// parses from it, every value in it is within <see cref="ConfigRanges"/> and every config id the
/// shipped levels (resources "levels/*") name is in it; every level it serves (<see cref="LevelConfig"/>)
/// loads and validates as a level file with the copy's own records, and no two share an id.
/// A download that is not playable fails and the saved copy stays; a saved copy that is not
/// playable is set aside (removed from the store, its text in the log) and the built-in copy used,
/// so a bad copy can never lock the player out.
/// </summary>
public class RemoteConfigsService : Component
{
    public const string CONFIG_FROM_RESOURCES_PATH = "config";
    public const string CONFIG_FROM_PREFS_KEY = "savedconfigs";

    /// <summary>The resource folder of the shipped levels, whose config ids every taken copy must hold.</summary>
    public const string LEVELS_RESOURCE_FOLDER = "levels";

    private static readonly JsonDataSerializer s_json = new();

    public GameConfigs GameConfigs = new();

    // Never filled by parsing: a scene's authored service carries these (meta screens read them).
    public SkinCollectionConfig? SkinCollection;
    public ChestsConfig? ChestsConfig;
    public PeriodicGiftConfig? PeriodicGiftConfig;

    /// <summary>The prefs store of this service's engine, where the downloaded copy is kept.</summary>
    private PrefsStore Store => Engine.GetService<PrefsStore>();

    /// <summary>The configuration server's address, chosen by the development-build flag.</summary>
    private string serverURL => GameSettings.For(Engine).ConfigDownloadUrl(Engine.GetService<ApplicationFacts>().IsDevelopmentBuild);

    /// <summary>
    /// Loads the configuration. After an update of the game (<paramref name="applicationUpdated"/>)
    /// the saved copy is dropped so the new built-in copy counts until the next download.
    /// </summary>
    public void Init(bool applicationUpdated)
    {
        if (applicationUpdated)
        {
            Store.DeleteKey(CONFIG_FROM_PREFS_KEY);
            Store.Save();
        }
        if (Store.HasKey(CONFIG_FROM_PREFS_KEY))
        {
            var saved = Store.GetString(CONFIG_FROM_PREFS_KEY);
            try
            {
                Take(ParsePlayable(saved));
                return;
            }
            catch (Exception e)
            {
                // Removed, so the next start does not log it again.
                Engine.Log.LogError("Confog parcing failed source:" + saved + " error:" + e.Message +
                                    " (the saved copy is set aside and the built-in copy used)");
                Store.DeleteKey(CONFIG_FROM_PREFS_KEY);
                Store.Save();
            }
        }
        var raw = Engine.GetService<ResourceStore>().LoadText(CONFIG_FROM_RESOURCES_PATH)?.Text;
        if (string.IsNullOrEmpty(raw)) return;
        try
        {
            ParceConfigCollection(raw, GameConfigs);
            CheckLevels(GameConfigs);
        }
        catch (Exception e)
        {
            Engine.Log.LogError("Confog parcing failed source:" + raw + " error:" + e.Message);
            GameConfigs.Levels = new();
        }
        ServedLevels.Of(Engine).Set(GameConfigs.Levels.Select(l => (l.Id, l.Layout)));
    }

    /// <summary>
    /// Fills <paramref name="engine"/>'s served levels, when no service has yet, from the copy a
    /// service's start would take (the saved one if it is playable, else the built-in one), for a
    /// builder that reads the run before its scene's service starts. It neither logs nor sets a
    /// copy aside: the scene's own service does that when it starts.
    /// </summary>
    public static void FillServedLevels(EngineContext engine)
    {
        var served = ServedLevels.Of(engine);
        if (served.Filled) return;
        var store = engine.GetService<PrefsStore>();
        GameConfigs? configs = null;
        if (store.HasKey(CONFIG_FROM_PREFS_KEY))
        {
            try { configs = ParsePlayable(store.GetString(CONFIG_FROM_PREFS_KEY)); }
            catch (Exception) { configs = null; }
        }
        if (configs == null && engine.GetService<ResourceStore>().LoadText(CONFIG_FROM_RESOURCES_PATH)?.Text is { Length: > 0 } raw)
        {
            try { configs = ParsePlayable(raw); }
            catch (Exception) { configs = null; }
        }
        served.Set(configs?.Levels.Select(l => (l.Id, l.Layout)) ?? []);
    }

    /// <summary>
    /// Downloads the server's collection. The task resolves once the answer was found playable,
    /// saved and taken; it is rejected on a network or HTTP error, no answer within the time-out, an answer over the size limits,
    /// one that does not parse or one the levels cannot be played with (then nothing changes).
    /// It always settles.
    /// </summary>
    public IBriskTask UpdateConfigs()
    {
        var source = new BriskTaskCompletionSource();
        var log = Engine.Log;
        var settings = GameSettings.For(Engine);
        var request = EngineWebRequest.Get(serverURL);
        request.Download!.MaxTransferBytes = settings.ConfigMaxDownloadBytes;
        request.Download.MaxBytes = settings.ConfigMaxBytes;
        // A server that takes the connection and never answers must not hold the menu's blocker up.
        request.TimeoutSeconds = settings.ConfigTimeoutSeconds;
        request.Send(done =>
        {
            try
            {
                Complete(done, source, log);
            }
            catch (Exception e)
            {
                log.LogError("Update configs failed reason:" + e.Message);
                if (source.Task.Status == BriskTaskStatus.Pending) source.SetError(e);
            }
        });
        return source.Task;
    }

    private void Complete(EngineWebRequest request, BriskTaskCompletionSource source, EngineLog log)
    {
        if (request.IsHttpError || request.IsNetworkError)
        {
            Fail(source, log, request.Error ?? "no answer");
            return;
        }
        var text = request.Text ?? string.Empty;
        log.Log("Recieved configs:" + text);
        GameConfigs parsed;
        try
        {
            parsed = ParsePlayable(text);
        }
        catch (UnplayableConfigException e)
        {
            Fail(source, log, e.Message);
            return;
        }
        catch (Exception e)
        {
            log.LogError("Config parcing fron request failed error:" + e.Message);
            source.SetError(new Exception("Confog parcing fron request failed error:" + e.Message));
            return;
        }
        try
        {
            Store.SetString(CONFIG_FROM_PREFS_KEY, text);
            Store.Save();
        }
        catch (Exception e)
        {
            Fail(source, log, "the configuration could not be saved: " + e.Message);
            return;
        }
        Take(parsed);
        source.Resolve();
    }

    private static void Fail(BriskTaskCompletionSource source, EngineLog log, string reason)
    {
        log.LogWarning("Update configs failed reason:" + reason);
        source.SetError(new Exception(reason));
    }

    private void Take(GameConfigs parsed)
    {
        // Components may hold the holder itself, so its records are replaced in place.
        GameConfigs.CommonConfigs = parsed.CommonConfigs;
        GameConfigs.ShootersCollectionConfig = parsed.ShootersCollectionConfig;
        GameConfigs.BulletsCollectionConfig = parsed.BulletsCollectionConfig;
        GameConfigs.ExplodablesCollectionConfig = parsed.ExplodablesCollectionConfig;
        GameConfigs.WeaponUpgradesConfig = parsed.WeaponUpgradesConfig;
        GameConfigs.Levels = parsed.Levels;
        ServedLevels.Of(Engine).Set(parsed.Levels.Select(l => (l.Id, l.Layout)));
    }

    /// <summary>
    /// Parses a collection into fresh records and checks it is playable.
    /// </summary>
    /// <exception cref="UnplayableConfigException">A record is missing, a value is out of range or a level names an id the copy lacks.</exception>
    /// <exception cref="Exception">The text does not parse as a collection.</exception>
    internal static GameConfigs ParsePlayable(string rawJson)
    {
        var configs = new GameConfigs();
        ParceConfigCollection(rawJson, configs);
        var missing = configs.CommonConfigs == null ? "Gralvenmoorex"
            : configs.ShootersCollectionConfig == null ? "Shooters"
            : configs.BulletsCollectionConfig == null ? "Bullets"
            : configs.ExplodablesCollectionConfig == null ? "Explodables"
            : null;
        if (missing != null) throw new UnplayableConfigException($"the configuration has no \"{missing}\" record");
        foreach (var name in Resources.TextNames(LEVELS_RESOURCE_FOLDER))
        {
            if (Resources.LoadText(name)?.Text is not { } text) continue;
            LevelLayout level;
            try { level = LevelLayoutLoader.Parse(name + ".json", text); }
            catch (LevelLayoutException) { continue; } // a broken level file is not the configuration's fault
            if (MissingId(level, configs) is { } id)
                throw new UnplayableConfigException($"the configuration lacks {id}, which {name}.json needs");
        }
        ConfigRanges.Check(configs);
        CheckLevels(configs);
        return configs;
    }

    /// <summary>Every served level loads and validates against the copy's own records; ids are unique.</summary>
    /// <exception cref="UnplayableConfigException">A served level cannot be played.</exception>
    private static void CheckLevels(GameConfigs configs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in configs.Levels)
        {
            if (!seen.Add(level.Id)) throw new UnplayableConfigException($"the configuration serves two levels \"{level.Id}\"");
            try
            {
                LevelLayoutLoader.Parse(ServedLevels.Prefix + level.Id, level.Layout, configs);
            }
            catch (LevelLayoutException e)
            {
                throw new UnplayableConfigException($"the configuration's level \"{level.Id}\" cannot be played: {e.Message}");
            }
        }
    }

    /// <summary>The first config id the level names (its defaults included) that the records lack, described; or none.</summary>
    private static string? MissingId(LevelLayout level, GameConfigs configs)
    {
        string? Shooter(string id) => configs.ShootersCollectionConfig!.GetById(id) == null ? $"shooter \"{id}\"" : null;
        string? Bullet(string id) => configs.BulletsCollectionConfig!.GetById(id) == null ? $"bullet \"{id}\"" : null;
        var missing = Shooter(level.PlayerConfig) ?? Bullet(level.PlayerBullet);
        foreach (var part in level.Parts)
        {
            foreach (var enemy in part.Enemies) missing ??= Shooter(enemy.Config) ?? Bullet(enemy.Bullet);
            foreach (var barrel in part.Explodables)
            {
                var id = barrel.Config ?? "Barrel";
                if (configs.ExplodablesCollectionConfig!.GetById(id) == null) missing ??= $"explodable \"{id}\"";
            }
        }
        return missing;
    }

    private static void ParceConfigCollection(string rawJson, GameConfigs into)
    {
        var answer = s_json.Deserialize<ServerConfigsAnswer>(rawJson)
                     ?? throw new FormatException("the configuration collection is empty");
        if (answer.data == null) throw new FormatException("the configuration collection has no data");
        foreach (var entry in answer.data.Values)
        {
            if (entry == null) continue;
            ParceConfigFromCollection(entry.ident, entry.data, into);
        }
    }

    private static void ParceConfigFromCollection(string? configIdent, string? jsonData, GameConfigs into)
    {
        switch (configIdent)
        {
            case "Gralvenmoorex": into.CommonConfigs = Read<CommonConfigs>(jsonData); break;
            case "Shooters": into.ShootersCollectionConfig = Read<ShootersCollectionConfig>(jsonData); break;
            case "Bullets": into.BulletsCollectionConfig = Read<BulletsCollectionConfig>(jsonData); break;
            case "Explodables": into.ExplodablesCollectionConfig = Read<ExplodablesCollectionConfig>(jsonData); break;
            case "WeaponUpgrades": into.WeaponUpgradesConfig = Read<WeaponUpgradesConfig>(jsonData); break;
            case LevelConfig.Ident: into.Levels.Add(LevelConfig.Read(jsonData)); break;
        }
    }

    // An entry without its record text fails like unreadable text, rather than wiping the record parsed before it.
    private static T? Read<T>(string? jsonData) where T : class =>
        jsonData == null ? throw new FormatException("the configuration entry has no data") : s_json.Deserialize<T>(jsonData);
}
