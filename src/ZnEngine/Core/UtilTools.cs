using Platform.Core;
using Platform.Scene;

/// <summary>Small operations on texts, transforms and curves.</summary>
/// <remarks>Main thread only: the text builder is shared by all callers.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts and the rest of the game name it without a namespace.")]
public static class UtilTools
{
    private static readonly System.Text.StringBuilder m_stringBuilder = new(256);

    /// <summary>The part before the first <paramref name="separator"/> (the whole text when there is none); empty for null.</summary>
    public static string GetSplitFirst(string? str, char separator)
    {
        if (str is null)
        {
            return string.Empty;
        }

        int index = str.IndexOf(separator, StringComparison.Ordinal);
        return index < 0 ? str : str[..index];
    }

    /// <summary>The items' texts joined without separator; null items add nothing.</summary>
    public static string StringBuilder(params object?[]? args)
    {
        m_stringBuilder.Length = 0;
        if (args is null)
        {
            return string.Empty;
        }

        foreach (object? item in args)
        {
            if (item is IFormattable f)
            {
                m_stringBuilder.Append(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (item is not null)
            {
                m_stringBuilder.Append(item);
            }
        }

        return m_stringBuilder.ToString();
    }

    /// <summary>The first descendant named exactly <paramref name="name"/>, depth-first, each child before its own children.</summary>
    public static Transform? FindBoneByName(Transform? parent, string name)
    {
        if (parent is null)
        {
            return null;
        }

        foreach (Transform child in parent.Children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }

            Transform? found = FindBoneByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>True when the points (x1, z1) and (x2, z2) are at most <paramref name="distance"/> apart.</summary>
    public static bool Distance2dLessEqual(float x1, float z1, float x2, float z2, float distance)
    {
        float dx = x2 - x1;
        float dz = z2 - z1;
        return (dx * dx) + (dz * dz) <= distance * distance;
    }

    /// <summary>Makes <paramref name="target"/>'s keys a copy of <paramref name="source"/>'s, in order.</summary>
    public static void CopyAnimationCurve(AnimationCurve? target, AnimationCurve? source)
    {
        if (target is null || source is null)
        {
            return;
        }

        for (int i = target.Length - 1; i >= 0; i--)
        {
            target.RemoveKey(i);
        }

        for (int i = 0; i < source.Length; i++)
        {
            target.AddKey(source[i]);
        }
    }
}
