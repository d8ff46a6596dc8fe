using Engine;

namespace Halvorn.GameCore.CoroutineSystem;

/// <summary>
/// The standard time provider: a component on an object that survives scene loads, raising
/// <see cref="OnUpdate"/> in its frame update and reporting the engine's frame duration.
/// </summary>
public class FrameLoopTimeProvider : Component, ITimeProvider
{
    public new const string Name = "-FrameLoopTimeProvider";

    private static FrameLoopTimeProvider? _instance;

    public event Action<object, Exception>? OnError;

    public event Action? OnUpdate;

    /// <summary>The live provider of the current engine, found among loaded objects or made on first use.</summary>
    public static FrameLoopTimeProvider Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false } live && live.Engine == EngineContext.Current) return live;
            _instance = GameObject.FindObjectOfType<FrameLoopTimeProvider>(includeInactive: true);
            if (_instance == null)
            {
                var go = new GameObject(Name);
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<FrameLoopTimeProvider>();
            }
            return _instance;
        }
    }

    public float deltaTime => Engine.Time.DeltaTime;

    protected override void Update()
    {
        var callbacks = OnUpdate;
        if (callbacks == null) return;
        try
        {
            callbacks();
        }
        catch (Exception e)
        {
            if (OnError != null) OnError(this, e);
            else Engine.Log.LogException(e);
        }
    }
}
