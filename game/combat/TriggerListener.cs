using Engine;

/// <summary>
/// Remembers whether something of one layer touches the object's trigger. <c>_layerMask</c> is a
/// layer number, compared for equality. Any such contact ending clears the flag, even while
/// another object of the layer still touches; the next continuing contact sets it again.
/// </summary>
public class TriggerListener : Component, ITriggerListener
{
    internal int _layerMask;
    private bool _collided;

    public bool Collided => _collided;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == _layerMask) _collided = true;
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer == _layerMask) _collided = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == _layerMask) _collided = false;
    }
}
