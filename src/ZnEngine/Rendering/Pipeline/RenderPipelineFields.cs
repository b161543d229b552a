using System.Reflection;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>The non-public members of the pipeline asset that settings code reads and writes, each resolved once.</summary>
/// <remarks>
/// Names are the asset's field names ("m_RendererDataList", "m_MainLightShadowmapResolution", ...). A field that
/// does not exist resolves to none and every caller reports it in its own words. Main thread only.
/// </remarks>
internal static class RenderPipelineFields
{
    public const string k_RendererDataList = "m_RendererDataList";

    private static readonly Dictionary<string, FieldInfo?> s_Fields = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Hidden = new(StringComparer.Ordinal);

    /// <summary>The instance field of that name on the pipeline's asset type, or none.</summary>
    public static FieldInfo? Get(string name)
    {
        if (s_Hidden.Contains(name))
        {
            return null;
        }

        if (!s_Fields.TryGetValue(name, out FieldInfo? field))
        {
            field = typeof(ForwardRenderPipelineAsset).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            s_Fields[name] = field;
        }

        return field;
    }

    /// <summary>Test seam: makes a member look missing (or present again), as on a pipeline without it.</summary>
    internal static void Hide(string name, bool hidden)
    {
        if (hidden)
        {
            s_Hidden.Add(name);
        }
        else
        {
            s_Hidden.Remove(name);
        }
    }

    internal static void Reset() => s_Hidden.Clear();
}
