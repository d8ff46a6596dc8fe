/// <summary>The kinds of enemy a shooter record can name in <see cref="ShooterConfig.Kind"/>.</summary>
public static class EnemyKinds
{
    /// <summary>The plain enemy: hides behind cover, comes up and fires (also a record without a kind).</summary>
    public const string Rifle = "Rifle";

    /// <summary>Carries a shield in front that stops shots from the front; its head over it, a blast or a side shot gets it.</summary>
    public const string Shield = "Shield";

    /// <summary>Shows an aim line from its gun to the player for its wind-up before each shot.</summary>
    public const string Marksman = "Marksman";

    /// <summary>Leaves its place and runs at the player, striking hard when it arrives.</summary>
    public const string Rusher = "Rusher";

    /// <summary>One big enemy with much more health, a bar at the top of the screen and phases.</summary>
    public const string Boss = "Boss";

    public static IReadOnlyList<string> All { get; } = [Rifle, Shield, Marksman, Rusher, Boss];

    /// <summary>The record's kind; none or empty is <see cref="Rifle"/>.</summary>
    public static string Of(ShooterConfig config) => string.IsNullOrEmpty(config.Kind) ? Rifle : config.Kind;

    public static bool Known(string? kind) => string.IsNullOrEmpty(kind) || All.Contains(kind, StringComparer.Ordinal);
}
