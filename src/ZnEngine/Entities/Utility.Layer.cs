using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Layer and child-lookup helpers of the scene objects.</summary>
public static partial class Utility
{
    /// <summary>One list reused by every <see cref="SetLayer"/> call (main thread only).</summary>
    internal static readonly List<Transform> s_TransformsList = new();

    /// <summary>
    /// Puts <paramref name="go"/> and all its descendants, inactive ones included, on <paramref name="layer"/>;
    /// nothing at all when the object itself is already on it (its descendants are then not looked at).
    /// </summary>
    public static void SetLayer(SceneObject? go, int layer)
    {
        if (go is null || go.IsDestroyed || go.Layer == layer)
        {
            return;
        }

        s_TransformsList.Clear();
        Collect(go.Transform, s_TransformsList);
        for (int i = 0; i < s_TransformsList.Count; i++)
        {
            s_TransformsList[i].SceneObject.Layer = layer;
        }

        s_TransformsList.Clear();
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }
}
