using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>The sorting-layer ids of the game, by name, looked up once when the class is first used.</summary>
/// <remarks>
/// The game's sorting layers are "Default" (built in), "CG" and "UI", drawn in that order; before the lookup
/// they are defined in the platform's sorting-layer table (a name already there keeps its id). Main thread only.
/// </remarks>
public static class SotringLayers
{
    private static readonly bool s_NamesDefined = DefineSortingLayerNames();

    public static readonly int k_DefaultLayer = SortingLayer.NameToID("Default");
    public static readonly int k_CGLayer = SortingLayer.NameToID("CG");
    public static readonly int k_UILayer = SortingLayer.NameToID("UI");

    /// <summary>Adds the game's sorting layers the platform's table does not hold yet, in draw order.</summary>
    public static bool DefineSortingLayerNames()
    {
        SortingLayer.Add("CG");
        SortingLayer.Add("UI");
        return true;
    }

    internal static bool NamesDefined => s_NamesDefined;
}
