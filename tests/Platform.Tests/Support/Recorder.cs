using Engine;

namespace Platform.Tests.Support;

/// <summary>A component that writes every lifecycle call it gets, as "object.Call", to a journal.</summary>
public class Recorder : Component
{
    /// <summary>Journal that new recorders on this thread write to (set before adding them, so Awake is noted too).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string>? Journal = Ambient;
    public Action<Recorder>? OnUpdate;

    /// <summary>Runs the action once, from inside the next frame's update step.</summary>
    public static void InNextUpdate(Action action)
    {
        var r = new GameObject("trigger").AddComponent<Recorder>();
        r.Journal = null;
        r.OnUpdate = self => { self.OnUpdate = null; action(); };
    }

    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
