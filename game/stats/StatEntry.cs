/// <summary>Every parameter of one kept event, in the event's order.</summary>
public class StatEntry
{
    public List<StatParamEntry> StatParamEntries = [];
}
