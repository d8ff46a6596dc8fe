/// <summary>One kept parameter; <see cref="date"/> holds the value's text whatever its kind.</summary>
public class StatParamEntry
{
    public string? key;
    public string? date;
    public string? postfix;
}
