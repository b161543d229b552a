namespace ZnEngine.Core;

/// <summary>List operations the client shares.</summary>
public static class ListExtension
{
    /// <summary>Appends <paramref name="item"/> unless an equal item is already in the list.</summary>
    public static void AddIfNotExist<T>(this List<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>Removes the item at <paramref name="index"/> by moving the last item into its place; the order is not kept.</summary>
    /// <returns>The moved item, or the default when the removed item was the last one or the index is invalid (logged).</returns>
    public static T? EraseSwapBack<T>(this List<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        int count = list.Count;
        if (index < 0 || index >= count)
        {
            Logger.LogErrorFormat("[ListExtension](EraseSwapBack)invalid index:[{0}][{1}]", index, count);
            return default;
        }

        if (count == 1)
        {
            list.Clear();
            return default;
        }

        int last = count - 1;
        if (index == last)
        {
            list.RemoveAt(last);
            return default;
        }

        T moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        return moved;
    }
}
