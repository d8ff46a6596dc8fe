/// <summary>
/// One skin's colour, skipped if either value is null; a repeated id keeps its first.
/// </summary>
public class SkinColorEntry
{
    public string? Id;
    public string? Color;
}
