/// <summary>
/// The game's scenes. A scene is registered and loaded by the name of its value, and only through
/// <see cref="SceneNames"/>, so each name is written once, here.
/// </summary>
public enum ScenesEnum
{
    LobbyScene = 0,
    GameLevel = 1,
    /// <summary>The meta features scene.</summary>
    BasicFeaturesDemoScene = 2,
}
