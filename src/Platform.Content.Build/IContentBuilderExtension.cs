namespace Platform.Content.Build;

/// <summary>
/// Registers a client's content kinds, component types and bundle formats with the builder. The content builder
/// tool loads the assemblies it is given and calls every public extension it finds in them.
/// </summary>
public interface IContentBuilderExtension
{
    void Register();
}
