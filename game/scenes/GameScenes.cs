using Engine;

/// <summary>
/// Every scene the game can load, registered by name with its builder. The executable calls
/// <see cref="RegisterAll"/> once and loads the first scene named by its settings.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(EngineContext engine)
    {
        engine.Scenes.Register(LobbyScene.Name, LobbyScene.Build);
        engine.Scenes.Register(MetaFeaturesScene.Name, MetaFeaturesScene.Build);
        engine.Scenes.Register(GameLevelScene.Name, GameLevelScene.Build);
    }
}
