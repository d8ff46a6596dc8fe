/// <summary>A define the build may leave out.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class, AllowMultiple = true)]
public class DeclareDefineOptionalAttribute : DeclareDefineAttribute
{
    public DeclareDefineOptionalAttribute(string systemId, string define, string description)
        : base(systemId, define, description) => IsOptional = true;
}
