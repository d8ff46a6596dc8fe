using Engine;

/// <summary>Relays the start of the object's collisions as an event.</summary>
public class ColliderListener : Component, ICollisionListener
{
    public event Action<Collision>? OnCollisionEnterEvent;

    public void OnCollisionEnter(Collision collision) => OnCollisionEnterEvent?.Invoke(collision);
}
