using Platform.Core;

namespace Platform.Rendering.Pipeline;

/// <summary>Renderer feature types by registered name: the one place features are made from settings and modules.</summary>
/// <remarks>
/// The platform registers its own ("RenderObjects", "ScreenSpaceAmbientOcclusion"); a module registers its features at start, so renderer data
/// can name them without the platform knowing them. Main thread only.
/// </remarks>
public static class RendererFeatureRegistry
{
    private static readonly Dictionary<string, Func<ScriptableRendererFeature>> s_Factories = new(StringComparer.Ordinal)
    {
        ["RenderObjects"] = static () => new RenderObjects(),
        ["ScreenSpaceAmbientOcclusion"] = static () => new PostProcessing.ScreenSpaceAmbientOcclusion(),
    };

    public static IReadOnlyCollection<string> TypeNames => s_Factories.Keys;

    /// <summary>Registers a factory under <paramref name="typeName"/>; a later registration of a name replaces it.</summary>
    public static void Register(string typeName, Func<ScriptableRendererFeature> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        s_Factories[typeName] = factory;
    }

    /// <summary>Registers <typeparamref name="T"/> under its type name.</summary>
    public static void Register<T>() where T : ScriptableRendererFeature, new() => Register(typeof(T).Name, static () => new T());

    public static bool IsRegistered(string typeName) => s_Factories.ContainsKey(typeName);

    /// <summary>A new feature of the type registered as <paramref name="typeName"/>, named <paramref name="name"/> (default: the type name); null with a log line when unknown.</summary>
    public static ScriptableRendererFeature? Create(string typeName, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (!s_Factories.TryGetValue(typeName, out Func<ScriptableRendererFeature>? factory))
        {
            EngineConsole.LogError($"[RendererFeatureRegistry](Create)no renderer feature registered as:[{typeName}]");
            return null;
        }

        ScriptableRendererFeature feature = factory();
        feature.Name = string.IsNullOrEmpty(name) ? typeName : name;
        return feature;
    }
}
