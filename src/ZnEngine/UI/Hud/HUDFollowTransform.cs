using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>
/// Keeps a head-up element over a world target (or a fixed world point) on screen; points just off screen within the
/// gaps are pulled inside. Plates compare by screen depth for the UI root's draw order.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "The comparison answers only 'deeper or not' for the plates' sort; it is no ordering to build operators on.")]
public sealed class HUDFollowTransform : Behaviour, IComparable<HUDFollowTransform>
{
    private Transform? m_TargetTran;
    private Transform? m_TargetTranY;
    private Vector3 m_TargetPos = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
    private Transform? rectTrans;
    private Vector2 uiPosOffset;
    private bool hasTarget;
    private Vector3 originScale = Vector3.One;
    private Vector3 rectTransTargetPos;

    public Vector3 screenPos { get; set; }

    public Vector3 startLocalPos { get; set; }

    public int ScreenGapHorizontal { get; set; }

    public int ScreenGapVertical { get; set; }

    public RectF OuterScreenRect { get; private set; }

    internal bool HasTarget => hasTarget;

    internal Vector2 UIPosOffset => uiPosOffset;

    internal Vector3 OriginScale => originScale;

    public void SetTarget(Transform? tran, Vector3 startLocalPos, Vector2 uiPosOffset, Transform? tranY)
    {
        if (tran is null || tran.IsDestroyed)
        {
            return;
        }

        m_TargetTran = tran;
        m_TargetTranY = tranY;
        this.startLocalPos = startLocalPos;
        this.uiPosOffset = uiPosOffset;
        hasTarget = true;
        Place();
    }

    public void SetTargetPos(Vector3 targetPos, Vector3 startLocalPos, Vector2 uiPosOffset)
    {
        m_TargetPos = targetPos;
        m_TargetTran = null;
        this.startLocalPos = startLocalPos;
        this.uiPosOffset = uiPosOffset;
        hasTarget = true;
        Place();
    }

    public static bool TestFOVPoint(Camera camera, Vector3 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return screenPoint.X >= 0 && screenPoint.X <= Screen.Width && screenPoint.Y >= 0 && screenPoint.Y <= Screen.Height
            && screenPoint.Z >= camera.NearClipPlane && screenPoint.Z <= camera.FarClipPlane;
    }

    public static bool IsInfinity(Vector3 v) => float.IsInfinity(v.X) || float.IsInfinity(v.Y) || float.IsInfinity(v.Z);

    public void ResetOriginScale()
    {
        if (rectTrans is not null)
        {
            originScale = rectTrans.LocalScale;
        }
    }

    /// <summary>1 when this plate lies deeper than the other, otherwise 0 (never -1: the depth sort relies on it).</summary>
    public int CompareTo(HUDFollowTransform? other) => other is not null && screenPos.Z > other.screenPos.Z ? 1 : 0;

    protected override void Awake() => rectTrans = Transform;

    protected override void LateUpdate() => Place();

    private void Place()
    {
        SceneObject? hudRoot = UIManager.Instance.HUDRootIfAny;
        if (hudRoot is null || hudRoot.IsDestroyed || !hudRoot.ActiveInHierarchy)
        {
            return;
        }

        float w = Screen.Width, h = Screen.Height;
        OuterScreenRect = new RectF(-ScreenGapHorizontal, -ScreenGapVertical, w + (2 * ScreenGapHorizontal), h + (2 * ScreenGapVertical));
        if (!hasTarget)
        {
            return;
        }

        bool targetGone = m_TargetTran is null || m_TargetTran.IsDestroyed;
        if ((targetGone && IsInfinity(m_TargetPos)) || IsInfinity(startLocalPos))
        {
            hasTarget = false;
            return;
        }

        if (Camera.Main is not { } main)
        {
            return;
        }

        Vector3 target;
        if (!targetGone)
        {
            target = m_TargetTran!.Position;
            if (m_TargetTranY is { IsDestroyed: false } y)
            {
                target.Y = y.Position.Y;
            }
        }
        else
        {
            target = m_TargetPos;
        }

        rectTransTargetPos = target + startLocalPos;
        if (IsInfinity(rectTransTargetPos))
        {
            return;
        }

        Vector3 sp = main.WorldToScreenPoint(rectTransTargetPos);
        screenPos = sp;
        RectF outer = OuterScreenRect;
        if (sp.X >= outer.X && sp.X < outer.XMax && sp.Y >= outer.Y && sp.Y < outer.YMax)
        {
            sp.X = Math.Clamp(sp.X, ScreenGapHorizontal, w - ScreenGapHorizontal);
            sp.Y = Math.Clamp(sp.Y, ScreenGapVertical, h - ScreenGapVertical);
            screenPos = sp;
            rectTransTargetPos = main.ScreenToWorldPoint(sp);
        }

        Transform.Position = rectTransTargetPos;
    }
}
