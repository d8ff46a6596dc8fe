using Engine;

/// <summary>Relays the object's collision and trigger contacts as events.</summary>
public class ColliderHelper : Component, ICollisionListener, ITriggerListener
{
    public event Action<Collision>? OnCollisionEnterEvent;
    public event Action<Collision>? OnCollisionExitEvent;
    public event Action<Collision>? OnCollisionStayEvent;
    public event Action<Collider>? OnTriggerEnterEvent;
    public event Action<Collider>? OnTriggerExitEvent;
    public event Action<Collider>? OnTriggerStayEvent;

    public void OnCollisionEnter(Collision collision) => OnCollisionEnterEvent?.Invoke(collision);
    public void OnCollisionStay(Collision collision) => OnCollisionStayEvent?.Invoke(collision);
    public void OnCollisionExit(Collision collision) => OnCollisionExitEvent?.Invoke(collision);
    public void OnTriggerEnter(Collider other) => OnTriggerEnterEvent?.Invoke(other);
    public void OnTriggerStay(Collider other) => OnTriggerStayEvent?.Invoke(other);
    public void OnTriggerExit(Collider other) => OnTriggerExitEvent?.Invoke(other);
}
