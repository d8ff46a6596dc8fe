namespace Engine;

/// <summary>
/// Stand-in for the social-network SDK: it only knows whether it was initialised. Initialising
/// takes no callbacks and completes at once; there is no network behind it.
/// </summary>
public sealed class SocialSdk
{
    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the SDK; calling it again changes nothing.</summary>
    public void Init() => IsInitialized = true;

    /// <summary>The current engine's SDK.</summary>
    public static SocialSdk Current => EngineContext.Current.GetService<SocialSdk>();
}
