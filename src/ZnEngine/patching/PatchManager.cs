using Platform.Scene;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The patch engine. For now it holds the catalog URL transforms: an ordered registry from priority (ascending) to
/// the transforms registered at it, in registration order.
/// </summary>
/// <remarks>Main thread only. The registry is not cleared when a patch run finishes.</remarks>
public sealed partial class PatchManager : Behaviour
{
    private static readonly SortedDictionary<int, List<Func<string, string>>> m_CatalogURLTransformFuncPriorityMap = new();

    /// <summary>Number of priorities in the registry, emptied ones included.</summary>
    internal static int CatalogURLTransformPriorityCount => m_CatalogURLTransformFuncPriorityMap.Count;

    /// <summary>Appends a transform at <paramref name="priority"/>; the same transform may be registered more than once.</summary>
    public static void AddCatalogURLTransformFunc(Func<string, string> catalogURLTransformFunc, int priority)
    {
        ArgumentNullException.ThrowIfNull(catalogURLTransformFunc);
        if (!m_CatalogURLTransformFuncPriorityMap.TryGetValue(priority, out List<Func<string, string>>? list))
        {
            list = new List<Func<string, string>>();
            m_CatalogURLTransformFuncPriorityMap.Add(priority, list);
        }

        list.Add(catalogURLTransformFunc);
    }

    /// <summary>
    /// Removes the first registration equal to <paramref name="catalogURLTransformFunc"/> (same target and method),
    /// lowest priority first; nothing happens when it is not registered. A priority left empty stays in the registry.
    /// </summary>
    public static void RemoveCatalogURLTransformFunc(Func<string, string>? catalogURLTransformFunc)
    {
        if (catalogURLTransformFunc is null)
        {
            return;
        }

        foreach (List<Func<string, string>> list in m_CatalogURLTransformFuncPriorityMap.Values)
        {
            if (list.Remove(catalogURLTransformFunc))
            {
                return;
            }
        }
    }

    /// <summary>Passes <paramref name="url"/> through every transform, lowest priority first, each getting the previous result.</summary>
    public static string TransformCatalogUrl(string url)
    {
        foreach (List<Func<string, string>> list in m_CatalogURLTransformFuncPriorityMap.Values)
        {
            foreach (Func<string, string> transform in list)
            {
                url = transform(url);
            }
        }

        return url;
    }

    /// <summary>Empties the registry (tests, restarts).</summary>
    internal static void ClearCatalogURLTransformFuncs() => m_CatalogURLTransformFuncPriorityMap.Clear();
}
