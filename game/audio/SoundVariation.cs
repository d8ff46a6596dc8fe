using Engine;

/// <summary>The random source of sound variation, one per engine, seeded apart from the game's.</summary>
public sealed class SoundVariation
{
    public RandomSource Random { get; } = new(0x50D);
}
