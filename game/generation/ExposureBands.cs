/// <summary>
/// How hard a fight hits a player who stands up to fire, by level: the damage taken per second exposed
/// (health points a second, averaged over the level's fights with every enemy alive) is meant to lie
/// within the band of the level's number, and the damage taken per second behind cover stays under
/// <see cref="Band.MaxCoveredPerSecond"/>, all of it from marked walkers and flankers. A full-health
/// player (100) standing up for the whole of a band's lowest rate lasts 100 / min seconds. A rusher's
/// blows are no fire to stand up into: they are not in the bands (its mark shows seconds before them).
/// </summary>
public static class ExposureBands
{
    public readonly record struct Band(int FirstLevel, int LastLevel, float MinExposedPerSecond, float MaxExposedPerSecond, float MaxCoveredPerSecond);

    /// <summary>The bands, in level order, the last open-ended.</summary>
    public static readonly Band[] All =
    [
        new(1, 5, 1.0f, 3.5f, 1.0f),
        new(6, 14, 1.5f, 4.0f, 1.0f),
        // From the rusher's level on a draw may stand six shooters at a stop: the proof's average
        // player still wins in its band there, so a heavier stand-up is allowed.
        new(15, 20, 1.5f, 5.5f, 1.0f),
        new(21, 50, 2.0f, 5.0f, 1.5f),
        new(51, int.MaxValue, 2.5f, 6.5f, 1.5f),
    ];

    /// <summary>The band of level <paramref name="number"/> (as the HUD counts; below 1 counts as 1).</summary>
    public static Band For(int number)
    {
        foreach (var band in All)
            if (number <= band.LastLevel) return band;
        return All[^1];
    }
}
