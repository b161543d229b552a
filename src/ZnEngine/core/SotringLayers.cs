namespace ZnEngine.Core;

/// <summary>The sorting-layer ids the renderers and canvases of the game use, by name.</summary>
/// <remarks>
/// The game's sorting layers are, in order, "Default" (id 0, built in), "CG" and "UI"; the ids are those of the
/// project's sorting-layer table.
/// </remarks>
public static class SotringLayers
{
    private static readonly string[] s_SortingLayerNames = { "Default", "CG", "UI" };

    public static readonly int k_DefaultLayer = NameToID("Default");
    public static readonly int k_CGLayer = NameToID("CG");
    public static readonly int k_UILayer = NameToID("UI");

    /// <summary>The id of a sorting layer of the game; 0 ("Default") for a name the table does not hold.</summary>
    public static int NameToID(string name) => Math.Max(0, Array.IndexOf(s_SortingLayerNames, name));

    /// <summary>The sorting layer names in id order.</summary>
    public static IReadOnlyList<string> SortingLayerNames => s_SortingLayerNames;
}
