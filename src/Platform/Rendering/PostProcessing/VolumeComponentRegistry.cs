using Platform.Core;

namespace Platform.Rendering.PostProcessing;

/// <summary>Volume component types by registered name, so settings documents and modules name effects the platform does not know.</summary>
/// <remarks>The built-in effects are registered under their type names. Main thread only.</remarks>
public static class VolumeComponentRegistry
{
    private static readonly Dictionary<string, (Type Type, Func<VolumeComponent> Factory)> s_ByName = new(StringComparer.Ordinal);

    static VolumeComponentRegistry()
    {
        Register<Bloom>();
        Register<Vignette>();
        Register<ColorAdjustments>();
        Register<DepthOfField>();
        Register<WhiteBalance>();
        Register<Tonemapping>();
        Register<ChromaticAberration>();
        Register<FilmGrain>();
        Register<MotionBlur>();
        Register<LensDistortion>();
        Register<AmbientOcclusion>();
        Register<ShadowsMidtonesHighlights>();
        Register<SplitToning>();
        Register<AutoExposure>();
    }

    public static IReadOnlyCollection<string> Names => s_ByName.Keys;

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name); a later registration of a name replaces it.</summary>
    public static void Register<T>(string? name = null) where T : VolumeComponent, new()
    {
        string key = string.IsNullOrEmpty(name) ? typeof(T).Name : name;
        s_ByName[key] = (typeof(T), static () => new T());
    }

    public static bool IsRegistered(string name) => s_ByName.ContainsKey(name);

    /// <summary>A new component of the type registered as <paramref name="name"/>, or null with a log line.</summary>
    public static VolumeComponent? Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ByName.TryGetValue(name, out var entry))
        {
            return entry.Factory();
        }

        EngineConsole.LogError($"[VolumeComponentRegistry](Create)no volume component registered as:[{name}]");
        return null;
    }

    internal static VolumeComponent? CreateOfType(Type type)
    {
        foreach ((Type t, Func<VolumeComponent> factory) in s_ByName.Values)
        {
            if (t == type)
            {
                return factory();
            }
        }

        return null;
    }
}
