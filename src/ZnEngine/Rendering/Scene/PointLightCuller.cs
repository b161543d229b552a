using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>
/// Keeps a scene point light on only while it can matter for the main camera: in front of it, nearer than the
/// culling distance of the point-light layer, and with one of six probe points of its range on screen.
/// </summary>
/// <remarks>
/// The distance entry is shared by all cullers: looked up at most once a frame until found, and again when other
/// settings become active. Main thread only.
/// </remarks>
public sealed class PointLightCuller : Behaviour
{
    /// <summary>Probe directions: up, down, left, right, forward, back.</summary>
    public static readonly Vector3[] k_VectorList =
    {
        Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ,
    };

    private static RenderSetting.CullingMaskDistanceData? s_DistanceData;
    private static RenderSetting? s_DistanceSource;
    private static int s_LastSyncFrame = -1;

    public Light? light;
    public float m_Radius;

    /// <summary>The entry in use, or none.</summary>
    public static RenderSetting.CullingMaskDistanceData? DistanceData => s_DistanceData;

    internal static void ResetStatics()
    {
        s_DistanceData = null;
        s_DistanceSource = null;
        s_LastSyncFrame = -1;
    }

    protected override void Awake() => light = GetComponent<Light>();

    protected override void Update() => Cull();

    /// <summary>One frame's decision for this light.</summary>
    internal void Cull()
    {
        Light? l = light;
        if (Camera.Main is not { } camera || l is null || l.IsDestroyed || l.Type != LightType.Point)
        {
            return;
        }

        RenderSetting.CullingMaskDistanceData? entry = Sync();
        if (entry is null)
        {
            return;
        }

        float r = l.Range;
        m_Radius = r;
        Vector3 p = Transform.Position;
        float z = camera.WorldToViewportPoint(p).Z;
        bool on = false;
        if (z < entry.cullingDistance && z > camera.NearClipPlane)
        {
            for (int i = 0; i < k_VectorList.Length; i++)
            {
                Vector3 v = camera.WorldToViewportPoint(p + (k_VectorList[i] * r));
                if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)
                {
                    on = true;
                    break;
                }
            }
        }

        if (l.Enabled != on)
        {
            l.Enabled = on;
        }
    }

    /// <summary>The distance entry of the active settings' point-light layer; one lookup a frame at most while none is known.</summary>
    private static RenderSetting.CullingMaskDistanceData? Sync()
    {
        RenderSetting? active = RenderSetting.GetActiveSetting();
        if (s_DistanceData is not null && !ReferenceEquals(active, s_DistanceSource))
        {
            // Other settings became active (a scene change): the old scene's entry no longer applies.
            s_DistanceData = null;
        }

        if (s_DistanceData is not null)
        {
            return s_DistanceData;
        }

        if (s_LastSyncFrame == Time.FrameCount)
        {
            return null;
        }

        s_LastSyncFrame = Time.FrameCount;
        if (active is null || active.pointLightLayer < 0)
        {
            return null;
        }

        string layerName = LayerRegistry.LayerToName(active.pointLightLayer);
        foreach (RenderSetting.CullingMaskDistanceData? e in active.cullingMaskDistanceDataList)
        {
            if (e is not null && e.layerMaskName == layerName)
            {
                s_DistanceData = e;
                s_DistanceSource = active;
                return e;
            }
        }

        return null;
    }
}
