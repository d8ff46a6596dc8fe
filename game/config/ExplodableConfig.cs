public class ExplodableConfig
{
    public string? Id;
    public float DamageRadius;
    public bool HitEnemyes;
    public bool HitPlayers;
    public int Damage;
}
