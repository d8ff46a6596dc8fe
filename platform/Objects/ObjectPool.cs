using System.Numerics;

namespace Engine;

/// <summary>
/// Copies of one template that are switched off when they are done and switched on again for
/// the next use, instead of being destroyed and copied anew. To its components a reused copy
/// lives like a new one from the second call on: <see cref="Component.OnEnable"/> at
/// <see cref="Get"/>, <see cref="Component.Start"/> before its next update step, and
/// <see cref="Component.OnDisable"/> at the end of the frame in which it was released. Only
/// <see cref="Component.Awake"/> and <see cref="Component.OnDestroy"/> come once, as the copy is
/// made once and destroyed once (by a scene load or an explicit destroy). Copies made ahead with
/// <see cref="Prefill"/> wait outside the scene, switched off and before their first Awake, and
/// their first <see cref="Get"/> puts them in the scene as <c>Instantiate</c> would a new copy.
/// </summary>
public sealed class ObjectPool<T> where T : Component
{
    private readonly T _template;
    private readonly Stack<T> _free = new();
    // Made ahead and never handed out: they hold what a new copy holds, so OnReuse is not for them.
    private readonly Stack<(T Item, ObjectCloner.Copy Copy)> _fresh = new();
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

    /// <summary>Switched-off copies waiting for their next use (made ahead or handed back).</summary>
    public int FreeCount => _free.Count + _fresh.Count;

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
        if (_fresh.TryPop(out var made))
        {
            ObjectCloner.Join(made.Copy, EngineContext.Current.Objects, null, position, rotation);
            return made.Item;
        }
        CreatedCount++;
        return GameObject.Instantiate(_template, position, rotation);
    }

    /// <summary>
    /// Makes copies ahead, while a level loads, so that <see cref="Get"/> need not copy the template
    /// while it plays: until <paramref name="count"/> copies wait. A copy made here stays outside the
    /// scene (no object list or search finds it) and gets no lifecycle call until its first
    /// <see cref="Get"/>, which puts it in the scene placed and switched on, as <c>Instantiate</c>
    /// puts a new copy (Awake, then OnEnable, then Start before its next update); it holds the
    /// template as it stood when it was made, and its components have made ahead what their first
    /// use would (<see cref="Component.Prepare"/>). Handed-back copies are still reused first, so the copies
    /// in play are the ones the pool would have made anyway. <paramref name="made"/> sees each new
    /// copy before it waits.
    /// </summary>
    public void Prefill(int count, Action<T>? made = null)
    {
        DropDestroyed();
        while (FreeCount < count)
        {
            CreatedCount++;
            var copy = ObjectCloner.Detached(_template.GameObject);
            var item = ObjectCloner.MatchingComponent(_template, copy.Root);
            foreach (var go in copy.Objects) ObjectRegistry.Prepare(go.ComponentList);
            made?.Invoke(item);
            _fresh.Push((item, copy));
        }
    }

    private void DropDestroyed()
    {
        if (_free.Count == 0) return;
        var live = _free.ToArray();
        _free.Clear();
        for (var i = live.Length - 1; i >= 0; i--)
        {
            var item = live[i];
            if (!item.IsDestroyed && !item.GameObject.IsDestroyed && item.GameObject.Registry != null) _free.Push(item);
        }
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
