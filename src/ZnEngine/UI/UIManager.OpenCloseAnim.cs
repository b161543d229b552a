using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// Readies <paramref name="obj"/> for open and close clips (animator, canvas group at alpha 1, clip player) and
    /// appends <paramref name="clip"/> under <paramref name="animationName"/>, lasting the clip's length in whole
    /// milliseconds. The same name added twice is listed twice; plays take the first.
    /// </summary>
    public void AddUIOpenAndCloseAnim(SceneObject? obj, string animationName, AnimationClip? clip)
    {
        if (obj is not { IsDestroyed: false })
        {
            return;
        }

        obj.GetOrAddComponent<Animator>();
        obj.GetOrAddComponent<CanvasGroup>().Alpha = 1f;
        UIAnimPlayerPro player = obj.GetOrAddComponent<UIAnimPlayerPro>();
        player.m_ClipDatasList ??= new List<UIAnimClipDataPro>();
        player.m_ClipDatasList.Add(new UIAnimClipDataPro
        {
            m_AnimName = animationName ?? string.Empty,
            m_AnimationClip = clip,
            m_Delay = 0,
            m_Duration = (int)((clip?.ClipLength ?? 0f) * 1000f),
            m_Loop = false,
        });
    }

    /// <summary>Sets the canvas-group alpha of <paramref name="obj"/> and plays its open or close clip once at speed 1.</summary>
    public void PlayAnimation(SceneObject? obj, string animationName, Action? callback, float alpha)
    {
        if (obj is not { IsDestroyed: false })
        {
            return;
        }

        obj.GetOrAddComponent<CanvasGroup>().Alpha = alpha;
        obj.GetComponent<UIAnimPlayerPro>()?.Play(animationName, callback, 0, false, 1f, null);
    }
}
