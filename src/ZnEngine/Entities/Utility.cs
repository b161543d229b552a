using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Bit sets over arrays of 32-bit words and child lookups by name, for the entities and the scripts.</summary>
/// <remarks>Main thread only.</remarks>
public static partial class Utility
{
    /// <summary>
    /// Whether bit <paramref name="index"/> is set. The word is read as a signed value and the answer is whether the
    /// masked value is above 0, so bit 31 of a word always reads clear; the engine keeps its bits to 0..5 and scripts
    /// rely on this reading. An index outside the array reads clear.
    /// </summary>
    public static bool HasBit(int[]? data, int index)
    {
        int word = index >> 5;
        if (data is null || index < 0 || word >= data.Length)
        {
            return false;
        }

        return (data[word] & (1 << (index & 31))) > 0;
    }

    public static void SetBit(int[]? data, int index)
    {
        int word = index >> 5;
        if (data is not null && index >= 0 && word < data.Length)
        {
            data[word] |= 1 << (index & 31);
        }
    }

    public static void RemoveBit(int[]? data, int index)
    {
        int word = index >> 5;
        if (data is not null && index >= 0 && word < data.Length)
        {
            data[word] &= ~(1 << (index & 31));
        }
    }

    /// <summary>A descendant by name: the direct child (or path) first, then each child's subtree in order.</summary>
    public static Transform? GetChildTransform(Transform? parent, string? name) => GetChildTransformInternal(parent, name);

    public static Transform? GetChildTransformInternal(Transform? parent, string? name)
    {
        if (parent is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        Transform? direct = parent.Find(name);
        if (direct is not null)
        {
            return direct;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform? found = GetChildTransformInternal(parent.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
