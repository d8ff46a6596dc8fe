using Engine;

/// <summary>A coin placed in the scene, collected within its radius.</summary>
public class SceneCoin : Component
{
    internal float _collectRadius;

    public float CollectRadius => _collectRadius;
}
