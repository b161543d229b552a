namespace ZnEngine.Core;

/// <summary>Marks a member that the script binding generator leaves out.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class ZnNotGenerateAttribute : Attribute
{
}
