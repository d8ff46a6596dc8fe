using Engine;

/// <summary>
/// Every scene the game can load, registered by name with its builder. The executable calls
/// <see cref="RegisterAll"/> once and loads the first scene named by its settings.
/// </summary>
public static class GameScenes
{
    private static readonly List<(string Name, Action<EngineContext> Build)> s_scenes = new();

    /// <summary>Adds a scene builder; scene files call this from <see cref="RegisterAll"/>.</summary>
    public static void Add(string name, Action<EngineContext> build) => s_scenes.Add((name, build));

    public static void RegisterAll(EngineContext engine)
    {
        foreach (var (name, build) in new (string, Action<EngineContext>)[] { (LobbyScene.Name, LobbyScene.Build), (MetaFeaturesScene.Name, MetaFeaturesScene.Build) }) engine.Scenes.Register(name, build);
        engine.Scenes.Register(GameLevelScene.Name, GameLevelScene.Build);
        foreach (var (name, build) in s_scenes) engine.Scenes.Register(name, build);
    }
}
