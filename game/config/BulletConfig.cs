public class BulletConfig
{
    public string? Id;
    public float MaxDistance;
    public float Speed;
    public int Damage;
    public float Radius;
    public float TraceLength;
    public float TraceStartW;
    public float TraceEndW;
}
