using System.Numerics;

namespace Engine;

/// <summary>
/// Copies of one template that are switched off when they are done and switched on again for
/// the next use, instead of being destroyed and copied anew. To its components a reused copy
/// lives like a new one from the second call on: <see cref="Component.OnEnable"/> at
/// <see cref="Get"/>, <see cref="Component.Start"/> before its next update step, and
/// <see cref="Component.OnDisable"/> at the end of the frame in which it was released. Only
/// <see cref="Component.Awake"/> and <see cref="Component.OnDestroy"/> come once, as the copy is
/// made once and destroyed once (by a scene load or an explicit destroy).
/// </summary>
public sealed class ObjectPool<T> where T : Component
{
    private readonly T _template;
    private readonly Stack<T> _free = new();
    private readonly Action<GameObject, object?> _returned;

    /// <summary>Called at the end of the frame in which a copy was released, after its object was switched off.</summary>
    public Action<T>? OnReturned;

    /// <summary>Called on a waiting copy just before it is placed and switched on again, to put back what a new copy would hold.</summary>
    public Action<T>? OnReuse;

    public ObjectPool(T template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _template = template;
        _returned = Returned;
    }

    /// <summary>Switched-off copies waiting for their next use.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Copies made so far (reused or not).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>A switched-off copy placed at the position and rotation and switched on, or a new copy when none is free.</summary>
    public T Get(Vector3 position, Quaternion rotation)
    {
        while (_free.TryPop(out var item))
        {
            var go = item.GameObject;
            // Destroyed while waiting (a scene load, an explicit destroy): forget it.
            if (item.IsDestroyed || go.IsDestroyed || go.Registry == null) continue;
            OnReuse?.Invoke(item);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.Registry.Rearm(go);
            go.SetActive(true);
            return item;
        }
        CreatedCount++;
        return GameObject.Instantiate(_template, position, rotation);
    }

    /// <summary>
    /// Hands a copy back. Like a destroy, it takes effect at the end of the frame: the rest of
    /// this frame runs as usual, then the object is switched off and waits for <see cref="Get"/>.
    /// Releasing a copy twice in one frame, or a destroyed one, does nothing.
    /// </summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var go = item.GameObject;
        if (item.IsDestroyed || go.IsDestroyed || go.Registry == null) return;
        go.Registry.ScheduleDeactivate(go, _returned, item);
    }

    private void Returned(GameObject go, object? state)
    {
        var item = (T)state!;
        if (item.IsDestroyed || go.IsDestroyed) return;
        _free.Push(item);
        OnReturned?.Invoke(item);
    }
}
