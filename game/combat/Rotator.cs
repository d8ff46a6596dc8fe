using System.Numerics;
using Engine;

/// <summary>Spins its object about its own axes, <c>rotateSpeed</c> degrees per second per axis.</summary>
public class Rotator : Component
{
    public Vector3 rotateSpeed;

    protected override void Update() => Transform.Rotate(rotateSpeed * Time.DeltaTime);
}
