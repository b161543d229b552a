namespace Platform.Scene;

/// <summary>A component that copies its own state onto its clone instead of the default copy.</summary>
public interface ICloneableComponent
{
    void CopyTo(Component target);
}

/// <summary>Marks a property or field that an instantiated copy must not take over (derived views, lazily made instances).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
