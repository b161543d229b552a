using ZnEngine.Core;

namespace ZnEngine.Rendering;

// The grass, water and lens-flare rows. None of the three is part of this build yet: the rows are present, read
// off, and the lens flare row reports the missing instance as it would at run time without one.
public sealed partial class DebugRenderFeature
{
    public void SetGrassOpen(bool value)
    {
    }

    internal static bool IsGrassOpen() => false;

    /// <summary>Grass debug drawing; the row itself shows only while the value is on.</summary>
    public void SetGrassDebugDrawMeshOpen(bool value)
    {
        ShowGrassDebugRow(value);
        RefreshLayoutSoon();
    }

    public bool IsGrassDebugDrawMeshOpen() => false;

    private static void SetGrassShadowOpen(bool value)
    {
    }

    private static bool IsGrassShadowOpen() => false;

    private static int GrassCount() => 0;

    private static void SetSceneWaterActive(bool value) => s_IsSceneWaterActive = value;

    private static void SetLensFlareEnabled(bool value) => Logger.LogError(k_LensFlareMissing);

    private static bool IsLensFlareEnabled() => false;

    private void RefreshLayoutSoon()
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(RefreshLayout());
        }
    }
}
