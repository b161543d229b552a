namespace Lumo;

/// <summary>Names the application protocol a controller class answers.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = false)]
public sealed class ProtocolAttribute : Attribute
{
    public ProtocolAttribute() { }
    public ProtocolAttribute(string name) => Name = name;
    public string? Name { get; set; }
}
