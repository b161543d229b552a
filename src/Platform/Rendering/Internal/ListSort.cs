
namespace Platform.Rendering.Internal;

/// <summary>A stable in-place sort for the short per-frame lists (cameras, passes, draw sources, volumes); allocates nothing.</summary>
internal static class ListSort
{
    /// <summary>Insertion sort: equal items keep their order. Pass a static lambda so no delegate is made per call.</summary>
    public static void Stable<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T key = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], key) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = key;
        }
    }
}
