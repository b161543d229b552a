/*
 * Looks up scene objects by name or path and components by type, by walking the object trees of
 * the loaded scenes. Each search draws its starting points from AllRoots, which yields the loaded
 * scenes in order and the persistent scene last, so the first match follows that order. Find skips
 * inactive objects, while the type searches leave that choice to their caller.
 */
namespace Platform.Scene;

/// <summary>Finding objects by name, path and type.</summary>
public static partial class World
{
    internal static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        EnsureStarted();
        // Leading slashes are dropped, so "/Enemy" is searched like "Enemy", at any depth and not
        // just among roots.
        string path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        // "/Level/Door/Handle" splits into root name "Level" and rest "Door/Handle". Roots may
        // share a name, so a root without the rest does not end the search.
        if (slash >= 0)
        {
            string rootName = path[..slash];
            string rest = path[(slash + 1)..];
            foreach (SceneObject root in AllRoots())
            {
                if (root.ActiveInHierarchy && string.Equals(root.Name, rootName, StringComparison.Ordinal))
                {
                    Transform? t = root.Transform.Find(rest);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (SceneObject root in AllRoots())
        {
            SceneObject? found = FindByName(root, path);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Depth-first, parent before children: a match deep under the first child wins over the second
    /// child itself. An inactive object ends the search of its whole branch.
    /// </summary>
    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
        {
            return obj;
        }

        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject? found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Does not call EnsureStarted, so before the world has started there are no roots and the
    /// result is null.
    /// </summary>
    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject root in AllRoots())
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in AllRoots())
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    private static IEnumerable<SceneObject> AllRoots()
    {
        // Walks a copy, because this iterator runs lazily and the caller may load or unload scenes
        // between two roots.
        foreach (Scene scene in s_Scenes.ToArray())
        {
            foreach (SceneObject root in scene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    yield return root;
                }
            }
        }

        if (s_PersistentScene is not null)
        {
            foreach (SceneObject root in s_PersistentScene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    yield return root;
                }
            }
        }
    }
}
