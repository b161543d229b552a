using Platform.Scene;

namespace ZnEngine.Core;

public static partial class Utility
{
    private static readonly List<Transform> s_TransformsList = new();

    /// <summary>
    /// Puts an object and all its descendants, inactive ones included, on a layer; nothing when the object itself
    /// is on it already (its descendants are then not looked at).
    /// </summary>
    public static void SetLayer(SceneObject? go, int layer)
    {
        if (go is null || go.Layer == layer)
        {
            return;
        }

        s_TransformsList.Clear();
        Collect(go.Transform, s_TransformsList);
        foreach (Transform t in s_TransformsList)
        {
            t.SceneObject.Layer = layer;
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
