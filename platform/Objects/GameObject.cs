using System.Numerics;

namespace Engine;

/// <summary>
/// A scene object: a name, a layer (0-31), an active flag, a transform and components.
/// Objects made with the constructor join the current engine's scene at once; templates
/// (<see cref="CreateTemplate"/>) stay outside every scene, get no lifecycle calls and are
/// only copied with <see cref="Instantiate(GameObject, Vector3, Quaternion)"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;

    internal ObjectRegistry? Registry;
    internal bool DestroyPending;
    internal bool DeactivatePending;
    internal bool SurvivesLoads;

    public GameObject(string name = "GameObject") : this(name, EngineContext.Current.Objects) { }

    private GameObject(string name, ObjectRegistry? registry)
    {
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        Registry = registry;
        IsTemplate = registry == null;
        registry?.Register(this);
    }

    /// <summary>Makes an object that lives outside the scene, to be copied later.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref s_layerChanges);
        }
    }

    private static int s_layerChanges;

    /// <summary>Counts layer changes of every object, so the physics world can tell when to refile its colliders.</summary>
    internal static int LayerChanges => Volatile.Read(ref s_layerChanges);

    public Transform Transform { get; }

    public bool IsTemplate { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>True after the object was destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine this object lives in; none for templates.</summary>
    public EngineContext? Engine => Registry?.Engine;

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        if (Registry != null) Registry.RefreshActivation(this);
        else ActiveInHierarchy = ComputeActiveInHierarchy();
    }

    internal bool ComputeActiveInHierarchy() => ActiveSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.GameObject = this;
        _components.Add(component);
        Registry?.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As the other form, into <paramref name="results"/> (emptied first), so a caller can reuse one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;

    // ----- object-level operations -----

    /// <summary>Destroys the object (with its children) or the component at the end of this frame, or after a delay in seconds of frame time.</summary>
    public static void Destroy(object? target, float delaySeconds = 0f)
    {
        switch (target)
        {
            case null: return;
            case GameObject go: go.Registry?.ScheduleDestroy(go, delaySeconds); break;
            case Transform t: Destroy(t.GameObject, delaySeconds); break;
            case Component c: c.GameObject.Registry?.ScheduleDestroy(c, delaySeconds); break;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}.", nameof(target));
        }
    }

    /// <summary>Destroys the object or component now, inside this call.</summary>
    public static void DestroyImmediate(object? target)
    {
        switch (target)
        {
            case null: return;
            case GameObject go: go.Registry?.DestroyNow(go); break;
            case Transform t: DestroyImmediate(t.GameObject); break;
            case Component c: c.GameObject.Registry?.DestroyNow(c); break;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}.", nameof(target));
        }
    }

    /// <summary>Keeps the object's root through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.Transform.Root.GameObject.SurvivesLoads = true;

    public bool SurvivesSceneLoads => Transform.Root.GameObject.SurvivesLoads;

    /// <summary>First component of the type on an active object (or any object, when asked) among the loaded objects, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Objects.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Objects.FindObjectsOfType<T>(includeInactive);

    /// <summary>Every live component of type <typeparamref name="T"/> into <paramref name="results"/> (cleared first); makes no list.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        EngineContext.Current.Objects.FindObjectsOfType(results, includeInactive);

    /// <summary>Copies a template or live object (with its children) into the current scene at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        ObjectCloner.Clone(template, EngineContext.Current.Objects, null, position, rotation);

    /// <summary>Copies a template under a parent, keeping the template's local placement.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, EngineContext.Current.Objects, parent, null, null);

    /// <summary>Copies the object a component is on and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        ObjectCloner.MatchingComponent(template, Instantiate(template.GameObject, position, rotation));

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component =>
        ObjectCloner.MatchingComponent(template, Instantiate(template.GameObject, parent));
}
