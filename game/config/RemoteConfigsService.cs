using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Serialization;

/// <summary>
/// Holds the parsed tuning of the running scene. At start-up it parses the saved copy of the
/// configuration collection when there is one, else the built-in resource; only
/// <see cref="UpdateConfigs"/> downloads the server's copy, which becomes the saved copy once
/// it parses. Every scene finds or makes its own service and parses again.
/// </summary>
public class RemoteConfigsService : Component
{
    public const string CONFIG_FROM_RESOURCES_PATH = "config";
    public const string CONFIG_FROM_PREFS_KEY = "savedconfigs";

    private static readonly JsonDataSerializer s_json = new();

    public GameConfigs GameConfigs = new();

    // Never filled by parsing: a scene's authored service carries these (meta screens read them).
    public SkinCollectionConfig? SkinCollection;
    public ChestsConfig? ChestsConfig;
    public PeriodicGiftConfig? PeriodicGiftConfig;

    /// <summary>The configuration server's address, chosen by the development-build flag.</summary>
    private string serverURL => GameSettings.For(Engine).ConfigDownloadUrl(ApplicationInfo.IsDevelopmentBuild);

    /// <summary>
    /// Loads the configuration. After an update of the game (<paramref name="applicationUpdated"/>)
    /// the saved copy is dropped so the new built-in copy counts until the next download. A copy
    /// that fails to parse is logged and not replaced by the built-in one.
    /// </summary>
    public void Init(bool applicationUpdated)
    {
        var raw = Resources.LoadText(CONFIG_FROM_RESOURCES_PATH)?.Text;
        if (applicationUpdated)
        {
            Prefs.DeleteKey(CONFIG_FROM_PREFS_KEY);
            Prefs.Save();
        }
        if (Prefs.HasKey(CONFIG_FROM_PREFS_KEY)) raw = Prefs.GetString(CONFIG_FROM_PREFS_KEY);
        if (string.IsNullOrEmpty(raw)) return;
        try
        {
            ParceConfigCollection(raw);
        }
        catch (Exception e)
        {
            Engine.Log.LogError("Confog parcing failed source:" + raw + " error:" + e.Message);
        }
    }

    /// <summary>
    /// Downloads the server's collection. The task resolves once the answer was parsed and saved,
    /// and is rejected on a network or HTTP error or an answer that does not parse (then nothing is saved).
    /// </summary>
    public IBriskTask UpdateConfigs()
    {
        var source = new BriskTaskCompletionSource();
        var log = Engine.Log;
        EngineWebRequest.Get(serverURL).Send(request =>
        {
            if (request.IsHttpError || request.IsNetworkError)
            {
                log.LogWarning("Update configs failed reason:" + request.Error);
                source.SetError(new Exception(request.Error));
                return;
            }
            var text = request.Text ?? string.Empty;
            log.Log("Recieved configs:" + text);
            try
            {
                ParceConfigCollection(text);
            }
            catch (Exception e)
            {
                log.LogError("Config parcing fron request failed error:" + e.Message);
                source.SetError(new Exception("Confog parcing fron request failed error:" + e.Message));
                return;
            }
            Prefs.SetString(CONFIG_FROM_PREFS_KEY, text);
            Prefs.Save();
            source.Resolve();
        });
        return source.Task;
    }

    private void ParceConfigCollection(string rawJson)
    {
        var answer = s_json.Deserialize<ServerConfigsAnswer>(rawJson)
                     ?? throw new FormatException("the configuration collection is empty");
        if (answer.data == null) throw new FormatException("the configuration collection has no data");
        foreach (var entry in answer.data.Values)
        {
            if (entry == null) continue;
            ParceConfigFromCollection(entry.ident, entry.data);
        }
    }

    private void ParceConfigFromCollection(string? configIdent, string? jsonData)
    {
        switch (configIdent)
        {
            case "Gralvenmoorex": GameConfigs.CommonConfigs = Read<CommonConfigs>(jsonData); break;
            case "Shooters": GameConfigs.ShootersCollectionConfig = Read<ShootersCollectionConfig>(jsonData); break;
            case "Bullets": GameConfigs.BulletsCollectionConfig = Read<BulletsCollectionConfig>(jsonData); break;
            case "Explodables": GameConfigs.ExplodablesCollectionConfig = Read<ExplodablesCollectionConfig>(jsonData); break;
        }
    }

    // An entry without its record text fails like unreadable text, rather than wiping the record parsed before it.
    private static T? Read<T>(string? jsonData) where T : class =>
        jsonData == null ? throw new FormatException("the configuration entry has no data") : s_json.Deserialize<T>(jsonData);
}

/// <summary>The configuration collection: entries under arbitrary keys, processed in the order they stand.</summary>
public class ServerConfigsAnswer
{
    public OrderedDictionary<string, ServerConfig?>? data;
}

/// <summary>One entry of the collection; <see cref="data"/> is a JSON text holding the record.</summary>
public class ServerConfig
{
    public string? ident;
    public string? projectIdent;
    public string? data;
}
