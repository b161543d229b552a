using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

/// <summary>
/// Insets a window's rectangle (and any extra ones) by the safe-area offsets of the UI manager: by itself in the
/// first two frames after each enable, and whenever the scripts push new offsets.
/// </summary>
public sealed class UISafeArea : Behaviour
{
    public RectTransform? safeRect;
    public RectTransform[]? extraSafeRect;

    /// <summary>Registration key: the instance id of the component's scene object.</summary>
    [NonCloned]
    public int key;

    /// <summary>Late updates counted since the last enable.</summary>
    [NonCloned]
    public int m_IsAdaptSafeArea;

    protected override void OnEnable()
    {
        if (safeRect is not null)
        {
            key = SceneObject.InstanceId;
            UIManager.Instance.RegisterUISafeArea(key, this);
            m_IsAdaptSafeArea = 0;
        }
    }

    protected override void OnDisable()
    {
        if (safeRect is not null)
        {
            UIManager.Instance.UnRegisterUISafeArea(key, this);
        }
    }

    protected override void LateUpdate()
    {
        if (m_IsAdaptSafeArea <= 1)
        {
            AdaptSafeArea();
            m_IsAdaptSafeArea++;
        }
    }

    /// <summary>Applies the UI manager's current offsets.</summary>
    public void AdaptSafeArea() => SetSafeArea(UIManager.Instance.GetSafeAreaOffset());

    /// <summary>Lower-left offset (x, y) and upper-right offset (−z, −w) for the safe rectangle and every extra one.</summary>
    public void SetSafeArea(Vector4 offset)
    {
        var min = new Vector2(offset.X, offset.Y);
        var max = new Vector2(-offset.Z, -offset.W);
        if (safeRect is not null && !safeRect.IsDestroyed)
        {
            safeRect.OffsetMin = min;
            safeRect.OffsetMax = max;
        }

        if (extraSafeRect is null)
        {
            return;
        }

        foreach (RectTransform? rt in extraSafeRect)
        {
            if (rt is not null && !rt.IsDestroyed)
            {
                rt.OffsetMin = min;
                rt.OffsetMax = max;
            }
        }
    }
}
