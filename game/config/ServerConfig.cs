/// <summary>One entry of the collection; <see cref="data"/> is a JSON text holding the record.</summary>
public class ServerConfig
{
    public string? ident;
    public string? projectIdent;
    public string? data;
}
