using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Layers over whole hierarchies, bit arrays, child lookup by name or mount-point id, and weighted random choice.</summary>
/// <remarks>Main thread only; the shared list and map are unguarded.</remarks>
public static class CommonUtility
{
    private static readonly List<Transform> s_TransformsList = new();
    private static readonly Dictionary<int, string> s_MountPointIDToNameMap = new();

    /// <summary>Puts the object and all its descendants on the named layer.</summary>
    /// <remarks>A name no layer has is logged and changes nothing, rather than landing everything on layer 31.</remarks>
    public static void SetLayer(SceneObject? obj, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Logger.LogErrorFormat("[Utility](SetLayer)Invalid layer name:[{0}]", layerName);
            return;
        }

        SetLayer(obj, layer);
    }

    /// <summary>
    /// Puts the object and all its descendants, inactive ones included, on <paramref name="layer"/>; nothing happens
    /// when the object itself is already on it (its descendants are then not visited).
    /// </summary>
    public static void SetLayer(SceneObject? obj, int layer)
    {
        if (!EngineObject.IsAlive(obj) || obj!.Layer == layer)
        {
            return;
        }

        if ((uint)layer >= LayerRegistry.LayerCount)
        {
            Logger.LogErrorFormat("[Utility](SetLayer)Invalid layer:[{0}]", layer);
            return;
        }

        s_TransformsList.Clear();
        obj.GetComponentsInChildren(s_TransformsList, includeInactive: true);
        foreach (Transform t in s_TransformsList)
        {
            t.SceneObject.Layer = layer;
        }

        s_TransformsList.Clear();
    }

    /// <summary>Bit (index mod 32) of word (index / 32).</summary>
    public static bool HasBit(int[] bits, int index)
    {
        ArgumentNullException.ThrowIfNull(bits);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return (bits[index / 32] & (1 << (index % 32))) != 0;
    }

    public static void SetBit(int[] bits, int index)
    {
        ArgumentNullException.ThrowIfNull(bits);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        bits[index / 32] |= 1 << (index % 32);
    }

    public static void RemoveBit(int[] bits, int index)
    {
        ArgumentNullException.ThrowIfNull(bits);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        bits[index / 32] &= ~(1 << (index % 32));
    }

    /// <summary>Maps a mount-point id to a child name; an id already mapped keeps its first name.</summary>
    public static void AddMountPointIDToNameMapping(int id, string name)
    {
        if (!s_MountPointIDToNameMap.TryAdd(id, name))
        {
            Logger.LogDebugFormat("[Utility](AddMountPointIDToNameMapping)Duplicate id:[{0}] mountPoint:[{1}]", id, name);
        }
    }

    /// <summary>The child at the path <paramref name="name"/> under the parent, else the first match found the same way under each child, depth-first.</summary>
    public static Transform? GetChildTransform(Transform? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!EngineObject.IsAlive(parent))
        {
            return null;
        }

        Transform? direct = parent!.Find(name);
        if (direct is not null)
        {
            return direct;
        }

        foreach (Transform child in parent.Children)
        {
            Transform? found = GetChildTransform(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The child named by the mount point's mapping; null (logged at debug level) for an unmapped id.</summary>
    public static Transform? GetChildTransform(Transform? parent, int mountPointId)
    {
        if (!s_MountPointIDToNameMap.TryGetValue(mountPointId, out string? name))
        {
            Logger.LogDebugFormat("[Utility](GetChildTransform)Invalid id:[{0}]", mountPointId);
            return null;
        }

        return GetChildTransform(parent, name);
    }

    /// <summary>Puts the transform under <paramref name="parent"/> (when given) and resets its local placement.</summary>
    public static void RestSceneObject(Transform? transform, Transform? parent)
    {
        if (!EngineObject.IsAlive(transform))
        {
            return;
        }

        if (EngineObject.IsAlive(parent))
        {
            transform!.SetParent(parent, false);
        }

        transform!.ResetLocal();
    }

    /// <summary>The length in seconds of the first clip of the animator's controller named exactly <paramref name="clipName"/>; 0 when anything is missing or no clip matches.</summary>
    public static float GetClipLength(Platform.Animation.Animator? animator, string? clipName)
    {
        if (!EngineObject.IsAlive(animator) || clipName is null || animator!.RuntimeAnimatorController?.AnimationClips is not { } clips)
        {
            return 0;
        }

        foreach (Platform.Animation.AnimationClip clip in clips)
        {
            if (clip is not null && string.Equals(clip.Name, clipName, StringComparison.Ordinal))
            {
                return clip.length;
            }
        }

        return 0;
    }

    /// <summary>An index chosen with probability proportional to its weight; -1 for a missing or empty list.</summary>
    public static int RandomIndexFromThresholds(List<float>? thresholds)
    {
        if (thresholds is null || thresholds.Count == 0)
        {
            return -1;
        }

        float sum = 0f;
        foreach (float w in thresholds)
        {
            sum += w;
        }

        // Both ends of [0, sum] can come out.
        double unit = Random.Shared.NextInt64(0, (1L << 53) + 1) / (double)(1L << 53);
        return RandomIndexFromThresholds(thresholds, (float)(unit * sum));
    }

    /// <summary>The index of the first weight after whose subtraction from <paramref name="random"/> it is at most 0; -1 when none.</summary>
    internal static int RandomIndexFromThresholds(List<float> thresholds, float random)
    {
        for (int i = 0; i < thresholds.Count; i++)
        {
            random -= thresholds[i];
            if (random <= 0f)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Sets the result to zero and answers false.</summary>
    public static bool IsTouchGround(out Vector3 result)
    {
        result = Vector3.Zero;
        return false;
    }
}
