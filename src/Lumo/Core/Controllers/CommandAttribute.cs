namespace Lumo;

/// <summary>Marks a controller method as the handler of one command.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    public CommandAttribute() { }
    public CommandAttribute(int value) => Value = value;
    public int Value { get; set; }
}
