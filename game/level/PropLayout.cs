using System.Numerics;

/// <summary>A placed object: position of its base centre, size, yaw and, for explodables, its config.</summary>
public sealed class PropLayout
{
    public Vector3 At;
    public Vector3 Size = Vector3.One;
    public float Yaw;
    public string? Config;
}
