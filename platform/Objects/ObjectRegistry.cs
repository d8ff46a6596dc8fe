using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The live objects of one engine: lifecycle calls, per-frame updates, destruction and
/// look-ups. Everything here runs on the engine's thread.
/// </summary>
public sealed class ObjectRegistry
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> s_overrides = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private List<Component> _startQueue = new();
    private List<Component> _startSpare = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<(object Target, double Due)> _delayed = new();
    private readonly List<(GameObject Go, Action<GameObject, object?> Then, object? State)> _deactivations = new();
    private Component[] _buffer = new Component[64];

    internal ObjectRegistry(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    /// <summary>Live objects, in creation order.</summary>
    public IReadOnlyList<GameObject> All => _objects;

    public int Count => _objects.Count;

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>A copied component joining the scene before its object is activated.</summary>
    internal void OnComponentAddedInactive(Component c)
    {
        var (update, late) = s_overrides.GetOrAdd(c.GetType(), Overrides);
        c.HasUpdate = update;
        c.HasLateUpdate = late;
        if (update) _updates.Add(c);
        if (late) _lateUpdates.Add(c);
        if (c is Transform) { c.Awoken = true; c.Started = true; }
    }

    internal void OnComponentAdded(Component c)
    {
        OnComponentAddedInactive(c);
        if (c is Transform || !c.GameObject.ActiveInHierarchy) return;
        Awake(c);
        if (c.Enabled && !c.IsDestroyed) Enable(c);
    }

    private static (bool, bool) Overrides(Type t)
    {
        static bool Declared(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
        return (Declared(t, "Update"), Declared(t, "LateUpdate"));
    }

    /// <summary>
    /// Lets every component of the scene's objects, switched off or not, make ahead what its first
    /// use would make (<see cref="Component.Prepare"/>): for a level's start, before it plays.
    /// </summary>
    public void PrepareAll()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || go.IsTemplate) continue;
            Prepare(go.ComponentList);
        }
    }

    internal static void Prepare(List<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Transform) continue;
            try { c.Prepare(); }
            catch (Exception e) { (c.GameObject.Registry?.Engine ?? EngineContext.Current).ReportUnhandled(e); }
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        var now = go.ComputeActiveInHierarchy();
        if (now != go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = now;
            var list = go.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Transform || c.IsDestroyed) continue;
                if (now)
                {
                    if (!c.Awoken) Awake(c);
                    if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && go.ActiveInHierarchy) Enable(c);
                }
                else if (c.EnabledCalled) Disable(c);
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].GameObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform || !c.GameObject.ActiveInHierarchy || c.GameObject.IsTemplate) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            if (!c.Awoken) Awake(c);
            Enable(c);
        }
        else if (!c.Enabled && c.EnabledCalled) Disable(c);
    }

    private void Awake(Component c)
    {
        c.Awoken = true;
        Call(c, static x => x.Awake());
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        if (!c.Started) _startQueue.Add(c);
        Call(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Call(c, static x => x.OnDisable());
    }

    private void Call(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Engine.ReportUnhandled(e); }
    }

    internal void RunStartsAndUpdates()
    {
        if (_startQueue.Count > 0)
        {
            (_startQueue, _startSpare) = (_startSpare, _startQueue);
            foreach (var c in _startSpare)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    Call(c, static x => x.Start());
                }
            }
            _startSpare.Clear();
        }
        RunEach(_updates, late: false);
    }

    internal void RunLateUpdates() => RunEach(_lateUpdates, late: true);

    private void RunEach(List<Component> list, bool late)
    {
        var n = list.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        for (var i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e) { Engine.ReportUnhandled(e); }
        }
    }

    internal void ScheduleDestroy(object target, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            _delayed.Add((target, Engine.Time.TimeSinceStart + delaySeconds));
            return;
        }
        switch (target)
        {
            case GameObject { IsDestroyed: true }: return;
            case GameObject go: go.DestroyPending = true; break;
            case Component { IsDestroyed: true }: return;
            case Component c: c.DestroyPending = true; break;
        }
        _destroyQueue.Add(target);
    }

    /// <summary>Switches the object off at the end of this frame, then calls <paramref name="then"/>; once per frame per object.</summary>
    internal void ScheduleDeactivate(GameObject go, Action<GameObject, object?> then, object? state)
    {
        if (go.DeactivatePending) return;
        go.DeactivatePending = true;
        _deactivations.Add((go, then, state));
    }

    /// <summary>
    /// Makes a switched-off object stand where a new copy would before it is switched on again:
    /// its components start again, and it moves to the end of the creation and update orders.
    /// </summary>
    internal void Rearm(GameObject go)
    {
        if (_objects.Remove(go)) _objects.Add(go);
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || c.IsDestroyed) continue;
            c.Started = false;
            if (c.HasUpdate && _updates.Remove(c)) _updates.Add(c);
            if (c.HasLateUpdate && _lateUpdates.Remove(c)) _lateUpdates.Add(c);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Rearm(children[i].GameObject);
    }

    internal void EndOfFrame()
    {
        // Indexed: a callback may release more objects, which then go in this same pass.
        for (var i = 0; i < _deactivations.Count; i++)
        {
            var (go, then, state) = _deactivations[i];
            go.DeactivatePending = false;
            if (go.IsDestroyed) continue;
            go.SetActive(false);
            try { then(go, state); }
            catch (Exception e) { Engine.ReportUnhandled(e); }
        }
        _deactivations.Clear();

        var now = Engine.Time.TimeSinceStart;
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].Due > now + 1e-9) continue;
            _destroyQueue.Add(_delayed[i].Target);
            _delayed.RemoveAt(i);
        }
        // OnDestroy may destroy more: keep going until the queue is empty.
        for (var guard = 0; _destroyQueue.Count > 0 && guard < 100; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject go) DestroyNow(go);
                else if (t is Component c) DestroyNow(c);
            }
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.DestroyPending = true;
        DisableTree(go);
        DestroyTree(go);
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
            if (c.EnabledCalled && !c.IsDestroyed) Disable(c);
        foreach (var child in go.Transform.Children.ToArray()) DisableTree(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.Awoken && c is not Transform) Call(c, static x => x.OnDestroy());
            MarkDestroyed(c);
        }
        go.IsDestroyed = true;
        go.ActiveInHierarchy = false;
        _objects.Remove(go);
    }

    internal void DestroyNow(Component c)
    {
        if (c is Transform t) { DestroyNow(t.GameObject); return; }
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy());
        MarkDestroyed(c);
        c.GameObject.RemoveComponent(c);
    }

    private void MarkDestroyed(Component c)
    {
        c.IsDestroyed = true;
        if (c.HasUpdate) _updates.Remove(c);
        if (c.HasLateUpdate) _lateUpdates.Remove(c);
    }

    /// <summary>Destroys every root object not marked to survive scene loads (a scene load does this).</summary>
    internal void DestroyAllExceptSurvivors()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null && !go.SurvivesLoads && !go.IsDestroyed) DestroyNow(go);
        _destroyQueue.RemoveAll(t => t is GameObject { IsDestroyed: true } or Component { IsDestroyed: true });
        _delayed.RemoveAll(d => d.Target is GameObject { IsDestroyed: true } or Component { IsDestroyed: true });
    }

    internal void Broadcast(Action<Component> call)
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.ComponentList.ToArray())
                if (c.Awoken && !c.IsDestroyed && c is not Transform) Call(c, call);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="results"/> (cleared first), for callers that look every frame.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }
}
