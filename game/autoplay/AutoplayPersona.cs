/// <summary>
/// How the autoplay finger plays: how long it takes to react (before a press, and before it starts
/// dragging onto the head), how far off its aim is (a random offset in screen pixels, drawn again every
/// <see cref="ErrorSeconds"/>), how fast it drags and how far behind a moving head it stays: the
/// finger chases where the head was, the gap closing by about two thirds every
/// <see cref="TrackingLagSeconds"/> (0 follows at once).
/// </summary>
public sealed record AutoplayPersona(float ReactionSeconds, float AimErrorPixels, float ErrorSeconds, float DragPixelsPerSecond)
{
    public float TrackingLagSeconds { get; init; }

    /// <summary>The name <see cref="Named"/> knows it by (report keys, --persona).</summary>
    public string Name { get; init; } = "";

    /// <summary>No delay, no error, drags in one frame, no lag: the driver of the end-to-end runs.</summary>
    public static readonly AutoplayPersona Expert = new(0f, 0f, float.MaxValue, float.PositiveInfinity) { Name = "expert" };

    /// <summary>A player who knows the game: 0.4 s to react, off by up to 45 pixels (a new miss every 0.7 s), drags of 900 pixels a second, 0.12 s behind.</summary>
    public static readonly AutoplayPersona Average = new(0.4f, 45f, 0.7f, 900f) { TrackingLagSeconds = 0.12f, Name = "average" };

    /// <summary>A new player: 0.7 s to react, off by up to 90 pixels (a new miss every 0.6 s), drags of 500 pixels a second, 0.25 s behind.</summary>
    public static readonly AutoplayPersona Novice = new(0.7f, 90f, 0.6f, 500f) { TrackingLagSeconds = 0.25f, Name = "novice" };

    /// <summary>The new player under its earlier name.</summary>
    public static readonly AutoplayPersona Casual = Novice;

    /// <summary>Every persona, weakest first.</summary>
    public static readonly IReadOnlyList<AutoplayPersona> All = [Novice, Average, Expert];

    /// <summary>The persona called <paramref name="name"/> (any case), or none.</summary>
    public static AutoplayPersona? Named(string? name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
