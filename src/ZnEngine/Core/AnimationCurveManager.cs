using Platform.Core;

namespace ZnEngine.Core;

/// <summary>Animation curves kept for the scripts under integer ids counting from 1.</summary>
/// <remarks>
/// Ids are never reused; a released curve is emptied and handed out again to a later create, oldest first.
/// Nothing clears the registry at scene changes. Main thread only.
/// </remarks>
public class AnimationCurveManager
{
    private static AnimationCurveManager? s_Instance;

    private int m_iIdIndex;
    private readonly Dictionary<int, AnimationCurve> m_dicAniCure = new();
    private readonly List<AnimationCurve> m_lstAniCurePool = new();

    /// <summary>The process-wide registry, created on first call.</summary>
    public static AnimationCurveManager GetInstance() => s_Instance ??= new AnimationCurveManager();

    /// <summary>Registers an empty curve with the given wrap modes (the engine's wrap-mode values).</summary>
    /// <returns>The new id.</returns>
    public int CreateAniCurve(int postWrapMode, int preWrapMode)
    {
        int id = ++m_iIdIndex;
        AnimationCurve curve = InnerPop();
        m_dicAniCure[id] = curve;
        curve.PostWrapMode = (WrapMode)postWrapMode;
        curve.PreWrapMode = (WrapMode)preWrapMode;
        return id;
    }

    /// <summary>Unregisters the id and keeps its emptied curve for reuse; false for an unregistered id.</summary>
    public bool ReleaseAniCurve(int id)
    {
        if (!m_dicAniCure.Remove(id, out AnimationCurve? curve))
        {
            return false;
        }

        ClearCurveAllKey(curve);
        InnerPush(curve);
        return true;
    }

    /// <summary>Adds a key to the curve; false only for an unregistered id (a key at a taken time is refused by the curve).</summary>
    public bool AddKeyFrame(int id, float time, float value, float inTangent, float outTangent, float inWeight, float outWeight, int weightedMode)
    {
        if (!m_dicAniCure.TryGetValue(id, out AnimationCurve? curve))
        {
            return false;
        }

        var key = new Keyframe(time, value, inTangent, outTangent, inWeight, outWeight) { WeightedMode = (WeightedMode)weightedMode };
        curve.AddKey(key);
        return true;
    }

    /// <summary>The curve's value at <paramref name="time"/>, or 0 for an unregistered id.</summary>
    public void GetCurveValue(int id, float time, out float value)
    {
        value = m_dicAniCure.TryGetValue(id, out AnimationCurve? curve) ? curve.Evaluate(time) : 0f;
    }

    /// <summary>Both values at <paramref name="time"/>; both stay 0 unless both ids are registered.</summary>
    public void GetCurveValue(int id1, int id2, float time, out float value1, out float value2)
    {
        value1 = 0f;
        value2 = 0f;
        if (m_dicAniCure.TryGetValue(id1, out AnimationCurve? c1) && m_dicAniCure.TryGetValue(id2, out AnimationCurve? c2))
        {
            value1 = c1.Evaluate(time);
            value2 = c2.Evaluate(time);
        }
    }

    /// <summary>All three values at <paramref name="time"/>; all stay 0 unless every id is registered.</summary>
    public void GetCurveValue(int id1, int id2, int id3, float time, out float value1, out float value2, out float value3)
    {
        value1 = 0f;
        value2 = 0f;
        value3 = 0f;
        if (m_dicAniCure.TryGetValue(id1, out AnimationCurve? c1) && m_dicAniCure.TryGetValue(id2, out AnimationCurve? c2) &&
            m_dicAniCure.TryGetValue(id3, out AnimationCurve? c3))
        {
            value1 = c1.Evaluate(time);
            value2 = c2.Evaluate(time);
            value3 = c3.Evaluate(time);
        }
    }

    /// <summary>The curve registered under the id, or null.</summary>
    public AnimationCurve? GetCurveObj(int id) => m_dicAniCure.TryGetValue(id, out AnimationCurve? curve) ? curve : null;

    private AnimationCurve InnerPop()
    {
        if (m_lstAniCurePool.Count == 0)
        {
            return new AnimationCurve();
        }

        AnimationCurve curve = m_lstAniCurePool[0];
        m_lstAniCurePool.RemoveAt(0);
        return curve;
    }

    private void InnerPush(AnimationCurve curve) => m_lstAniCurePool.Add(curve);

    private static void ClearCurveAllKey(AnimationCurve curve)
    {
        for (int i = curve.Length - 1; i >= 0; i--)
        {
            curve.RemoveKey(i);
        }
    }
}
