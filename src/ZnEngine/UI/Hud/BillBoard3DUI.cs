using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>Turns a head-up plate towards the camera; its scale settings are kept for the scripts but do not act.</summary>
public sealed class BillBoard3DUI : Behaviour
{
    public Transform? lookTran;
    public float unitDistance = 13;
    public float minScale = 0.4f;
    public float MaxScale = 1.15f;
    private Transform? m_Tran;
    private float m_LastScale = -1;
    private readonly float m_ScaleOffset = 0.01f;

    internal float LastScale => m_LastScale;

    internal float ScaleOffset => m_ScaleOffset;

    protected override void LateUpdate()
    {
        m_Tran ??= Transform;
        HUDBillBoard.Turn(ref lookTran, m_Tran);
    }
}
