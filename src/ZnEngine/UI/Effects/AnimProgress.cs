using Platform.Animation;
using Platform.Scene;

namespace Marlo;

/// <summary>Holds an animated effect at a point of its animation, or plays it from one point to another and calls back.</summary>
public sealed class AnimProgress : Behaviour
{
    public Animator? animator;
    public float targetProgress = -1f;
    public bool isTweening;
    public Action? finishCallback;

    protected override void Awake() => animator = SceneObject.GetComponent<Animator>();

    /// <summary>Jumps the current state of every layer to <paramref name="value"/> (normalized), poses once and freezes the animator.</summary>
    public void SetProgress(float value)
    {
        targetProgress = value;
        if (animator is { IsDestroyed: false } a)
        {
            for (int layer = 0; layer < a.LayerCount; layer++)
            {
                a.Play(a.GetCurrentAnimatorStateInfo(layer).ShortNameHash, layer, value);
            }

            a.Update(0f);
            a.Enabled = false;
        }

        isTweening = false;
    }

    public void PlayProgressFromTo(float from, float to, Action? callback)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            // Nothing can play on an inactive object: show the end and report at once.
            finishCallback = null;
            SetProgress(to);
            callback?.Invoke();
            return;
        }

        SetProgress(from);
        targetProgress = to;
        if (animator is { IsDestroyed: false } a)
        {
            a.Enabled = true;
        }

        finishCallback = callback;
        isTweening = true;
    }

    protected override void OnEnable()
    {
        if (targetProgress >= 0)
        {
            SetProgress(targetProgress);
        }
    }

    protected override void LateUpdate()
    {
        if (!isTweening || animator is not { IsDestroyed: false } a || a.LayerCount == 0)
        {
            return;
        }

        if (a.GetCurrentAnimatorStateInfo(0).NormalizedTime >= targetProgress)
        {
            SetProgress(targetProgress);
            Action? done = finishCallback;
            finishCallback = null;
            done?.Invoke();
        }
    }

    protected override void OnDisable()
    {
        Action? done = finishCallback;
        finishCallback = null;
        done?.Invoke();
    }
}

/// <summary>Marks an effect canvas with its sort order; kept for the window assets, no behaviour.</summary>
public sealed class EffectUICanvasCtrl : Behaviour
{
    public int m_SortOrder = 1;
}
