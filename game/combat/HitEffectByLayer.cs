using Engine;

/// <summary>An impact effect for surfaces of one physics layer.</summary>
[Serializable]
public class HitEffectByLayer
{
    /// <summary>A mask selecting exactly one layer; a mask of several layers never matches.</summary>
    public LayerMask Layer;

    public GameObject? EffectPrefab;
}
