using Engine;

/// <summary>Colours of one kind of character.</summary>
public readonly record struct CharacterColors(Color Body, Color Limbs, Color Head, Color Band, Color Gun)
{
    /// <summary>Enemies: red jackets with a dark band, so they read at a glance against the sand floor.</summary>
    public static readonly CharacterColors Enemy = new(Color.FromHex("#D23B36"), Color.FromHex("#5B2A2A"),
        Color.FromHex("#E8B58F"), Color.FromHex("#2A1A1A"), Color.FromHex("#2B2B30"));

    /// <summary>The player: a blue suit with a bright yellow band.</summary>
    public static readonly CharacterColors Player = new(Color.FromHex("#2E7DD7"), Color.FromHex("#1F3F6E"),
        Color.FromHex("#F0C8A0"), Color.FromHex("#FFC83D"), Color.FromHex("#202228"));
}
