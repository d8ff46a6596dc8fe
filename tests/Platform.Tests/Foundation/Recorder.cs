using Engine;

namespace Platform.Tests.Foundation;

/// <summary>A component that writes every lifecycle call it gets, as "object.Call", to a journal.</summary>
public class Recorder : Component
{
    /// <summary>Journal that new recorders on this thread write to (set before adding them, so Awake is noted too).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string>? Journal = Ambient;
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal?.Add($"{Name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
