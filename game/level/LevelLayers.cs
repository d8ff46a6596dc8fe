/// <summary>
/// Layers of the level's objects. Player and enemy bullets, the aim ray and blasts each pick
/// the layers they reach from these.
/// </summary>
public static class LevelLayers
{
    public const int Default = 0, Enemy = 8, Player = 9, Cover = 10, Mirror = 11, Explodable = 12, Neutral = 13;

    /// <summary>The people to rescue: the player's shots and aim stop at them.</summary>
    public const int Rescue = 14;

    public static int Mask(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}
