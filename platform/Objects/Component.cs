namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle, in order: <see cref="Awake"/> (when the
/// object is first active), <see cref="OnEnable"/>, <see cref="Start"/> (before the first
/// update step after creation), <see cref="Update"/> and <see cref="LateUpdate"/> every frame
/// while active and enabled, <see cref="OnDisable"/>, <see cref="OnDestroy"/> (end of frame).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyPending;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>A destroyed component gets no more calls and answers true here.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no update calls; switching raises OnEnable/OnDisable on active objects.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Registry?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject is { ActiveInHierarchy: true, IsTemplate: false };

    /// <summary>The engine this component lives in.</summary>
    public EngineContext Engine => GameObject.Registry?.Engine ?? EngineContext.Current;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Makes ahead, while a level loads, what this component would otherwise make at its first use
    /// in play (its run-time state, buffers, handlers), so that play makes no garbage. It may come
    /// before <see cref="Awake"/> and on objects that are switched off; it must not change what the
    /// component does. See <see cref="ObjectRegistry.PrepareAll"/> and <see cref="ObjectPool{T}.Prefill"/>.
    /// </summary>
    protected internal virtual void Prepare() { }

    /// <summary>True when this component's type overrides Update or LateUpdate; others are skipped by the loop.</summary>
    internal bool HasUpdate, HasLateUpdate;

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} ({GameObject?.Name})";
}
