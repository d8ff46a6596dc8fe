using Engine;

/// <summary>Relays the object's 2D collision and trigger contacts as events.</summary>
public class ColliderHelper2d : Component, ICollisionListener2D, ITriggerListener2D
{
    public event Action<Collision2D>? OnCollisionEnterEvent;
    public event Action<Collision2D>? OnCollisionExitEvent;
    public event Action<Collision2D>? OnCollisionStayEvent;
    public event Action<Collider2D>? OnTriggerEnterEvent;
    public event Action<Collider2D>? OnTriggerExitEvent;
    public event Action<Collider2D>? OnTriggerStayEvent;

    public void OnCollisionEnter2D(Collision2D collision) => OnCollisionEnterEvent?.Invoke(collision);
    public void OnCollisionStay2D(Collision2D collision) => OnCollisionStayEvent?.Invoke(collision);
    public void OnCollisionExit2D(Collision2D collision) => OnCollisionExitEvent?.Invoke(collision);
    public void OnTriggerEnter2D(Collider2D other) => OnTriggerEnterEvent?.Invoke(other);
    public void OnTriggerStay2D(Collider2D other) => OnTriggerStayEvent?.Invoke(other);
    public void OnTriggerExit2D(Collider2D other) => OnTriggerExitEvent?.Invoke(other);
}
