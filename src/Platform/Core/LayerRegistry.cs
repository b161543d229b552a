namespace Platform.Core;

/// <summary>The 32 named layers objects are put on; masks are bit sets over layer indices.</summary>
/// <remarks>
/// Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI" are built in; the others
/// are named by the game at start (<see cref="SetLayerName"/>). Main thread only.
/// </remarks>
public static class LayerRegistry
{
    public const int LayerCount = 32;

    private static readonly string[] s_Names = new string[LayerCount];

    static LayerRegistry() => ResetToDefaults();

    /// <summary>The layer index for a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < LayerCount; i++)
        {
            if (string.Equals(s_Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer index, or the empty text for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? s_Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        s_Names[layer] = name ?? string.Empty;
    }

    public static void ResetToDefaults()
    {
        Array.Fill(s_Names, string.Empty);
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }
}
