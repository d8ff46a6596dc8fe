/// <summary>The game's music loops.</summary>
public enum GameMusic
{
    Menu,
    Level,
}
