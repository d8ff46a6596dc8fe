/// <summary>The scenes code loads, each by the name of its value.</summary>
public enum ScenesEnum
{
    LobbyScene = 0,
    GameLevel = 1,
}
