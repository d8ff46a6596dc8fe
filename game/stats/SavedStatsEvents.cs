/// <summary>The kept events, oldest first.</summary>
public class SavedStatsEvents
{
    public List<StatEntry> Events = [];
}
