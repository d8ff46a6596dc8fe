/// <summary>What the camera rig follows: the player (fixed x and pitch), near the player, or a close-up point.</summary>
public enum WatchType
{
    Player = 0,
    PlayerNear = 1,
    Bullet = 2,
}
