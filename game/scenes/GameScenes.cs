using Engine;

/// <summary>
/// Every scene the game can load, registered by name with its builder. The executable calls
/// <see cref="RegisterAll"/> once and loads the first scene named by its settings.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(EngineContext engine)
    {
        engine.Scenes.Register(ScenesEnum.LobbyScene, LobbyScene.Build);
        engine.Scenes.Register(ScenesEnum.BasicFeaturesDemoScene, MetaFeaturesScene.Build);
        engine.Scenes.Register(ScenesEnum.GameLevel, GameLevelScene.Build);
    }
}
