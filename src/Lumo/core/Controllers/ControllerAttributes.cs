namespace Lumo;

/// <summary>Names the application protocol a controller class answers.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = false)]
public sealed class ProtocolAttribute : Attribute
{
    public ProtocolAttribute() { }
    public ProtocolAttribute(string name) => Name = name;
    public string? Name { get; set; }
}

/// <summary>Marks a controller method as the handler of one command.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    public CommandAttribute() { }
    public CommandAttribute(int value) => Value = value;
    public int Value { get; set; }
}

public enum RequestType
{
    FireAndForget = 1,
    RequestResponse = 2,
    RequestStream = 3,
    RequestChannel = 4,
}
