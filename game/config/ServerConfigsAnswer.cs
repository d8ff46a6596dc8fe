/// <summary>The configuration collection: entries under arbitrary keys, processed in the order they stand.</summary>
public class ServerConfigsAnswer
{
    public OrderedDictionary<string, ServerConfig?>? data;
}
