using System.Numerics;

public sealed class EnemyLayout
{
    public Vector3 At;
    public float Yaw = 180;
    public string Config = "EnemyRifle";
    public string Bullet = "EnemyBullet";

    /// <summary>The path the enemy walks while it fires, or none.</summary>
    public string? Walk;
}
