using Engine;

/// <summary>
/// Base of every scene logic. When its object is created it makes sure the game's five
/// services exist (configuration, model owner, log forwarder, statistics, audio), in a fixed
/// order (the model owner needs the configuration, the statistics need the log forwarder, the
/// audio the player's toggles): a service already present, placed by the scene's author or kept
/// from an earlier scene, is taken as it is; a missing one is made on its own object and
/// initialised. The configuration service and the model owner belong to the scene, so every
/// scene makes them anew; the log forwarder and the statistics manager survive scene loads.
/// </summary>
public abstract class BaseSceneLogic : Component
{
    protected StatisticsManager _statisticsManager = null!;
    protected KelvoManager _kelvoManager = null!;
    protected RemoteConfigsService _remoteConfigsService = null!;
    protected PlayerModelService _playerModelService = null!;

    /// <summary>The creation step; an override calls this first.</summary>
    protected override void Awake()
    {
        var applicationUpdated = new ApplicationUpdatedService();

        var sdk = Engine.GetService<SocialSdk>();
        if (!sdk.IsInitialized)
        {
            Engine.Log.Log("Social SDK init");
            sdk.Init();
        }

        _remoteConfigsService = FindOrCreate<RemoteConfigsService>(s => s.Init(applicationUpdated.VersionUpdated));
        _playerModelService = FindOrCreate<PlayerModelService>(s => s.Init(_remoteConfigsService));
        _kelvoManager = FindOrCreate<KelvoManager>(s => s.Init());
        _statisticsManager = FindOrCreate<StatisticsManager>(s => s.Init(_kelvoManager));
        FindOrCreate<GameAudio>(a =>
        {
            if (_playerModelService.GameSettingsModel is { } settings) a.Init(settings);
        });
    }

    private static T FindOrCreate<T>(Action<T> init) where T : Component, new()
    {
        var found = GameObject.FindObjectOfType<T>();
        if (found != null) return found;
        var made = new GameObject(typeof(T).Name).AddComponent<T>();
        init(made);
        return made;
    }

    /// <summary>Loads a scene by its name, replacing the open ones.</summary>
    protected void LoadScene(ScenesEnum scene) => Engine.Scenes.LoadScene(scene);
}
