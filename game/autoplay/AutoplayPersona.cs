/// <summary>
/// How the autoplay finger plays: how long it takes to react (before a press, and before it starts
/// dragging onto the head), how far off its aim is (a random offset in screen pixels, drawn again every
/// <see cref="ErrorSeconds"/>), and how fast it drags.
/// </summary>
public sealed record AutoplayPersona(float ReactionSeconds, float AimErrorPixels, float ErrorSeconds, float DragPixelsPerSecond)
{
    /// <summary>No delay, no error, drags in one frame: the driver of the end-to-end runs.</summary>
    public static readonly AutoplayPersona Expert = new(0f, 0f, float.MaxValue, float.PositiveInfinity);

    /// <summary>A new player: 0.7 s to react, a finger off by up to 90 pixels (a new miss every 0.6 s), drags of 500 pixels a second.</summary>
    public static readonly AutoplayPersona Casual = new(0.7f, 90f, 0.6f, 500f);
}
