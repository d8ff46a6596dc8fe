/// <summary>The game's sound effects.</summary>
public enum GameSound
{
    PlayerShot,
    EnemyShot,
    BodyHit,
    HeadHit,
    EnemyDeath,
    Explosion,
    MirrorGlance,
    Coin,
    ButtonPress,
    Win,
    Fail,
}
