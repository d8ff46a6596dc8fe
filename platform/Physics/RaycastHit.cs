using System.Numerics;

namespace Engine;

/// <summary>
/// What a ray or sphere cast met: the contact point on the collider's surface, the surface
/// normal there (unit, pointing out of the collider), the distance travelled along the cast
/// (for a sphere cast, of the sphere's centre), the collider and its transform.
/// </summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;

    public override string ToString() => $"Hit({Collider?.Name} at {Point}, n {Normal}, d {Distance})";
}
