/// <summary>Declares a build define for the build tooling; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class, AllowMultiple = true)]
public class DeclareDefineAttribute : Attribute
{
    public DeclareDefineAttribute(string systemId, string define, string description)
    {
        SystemId = systemId;
        Define = define;
        Description = description;
    }

    public string SystemId { get; }
    public string Define { get; }
    public string Description { get; }
    public bool IsOptional { get; protected init; }
}
