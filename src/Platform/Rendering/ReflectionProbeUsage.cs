
namespace Platform.Rendering;

/// <summary>Whether a renderer takes the environment (probe) reflection.</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}

/// <summary>The keyword a draw carries while its renderer takes probe reflections; shaders sample the probe only under it.</summary>
public static class ReflectionProbeKeywords
{
    public const string BlendProbes = "_REFLECTION_PROBE_BLEND";
}
