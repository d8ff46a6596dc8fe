using Engine;

namespace Halvorn.GameCore.CoroutineSystem;

/// <summary>
/// The standard time provider: a component on an object that survives scene loads, raising
/// <see cref="OnUpdate"/> in its frame update and reporting the engine's frame duration.
/// </summary>
public class FrameLoopTimeProvider : Component, ITimeProvider
{
    /// <summary>Name of the object the provider is made on.</summary>
    public new const string Name = "-FrameLoopTimeProvider";

    private static FrameLoopTimeProvider? _instance;

    /// <summary>
    /// Raised with the provider and the error when a frame handler raises; without a handler the error goes to the engine log.
    /// </summary>
    public event Action<object, Exception>? OnError;

    /// <summary>Raised once per frame from the component's update.</summary>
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

    /// <summary>The engine's current frame duration in seconds.</summary>
    public float deltaTime => Engine.Time.DeltaTime;

    /// <summary>Raises <see cref="OnUpdate"/>, catching what its handlers raise.</summary>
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
